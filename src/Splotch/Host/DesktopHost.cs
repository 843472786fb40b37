using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Runtime;
using Splotch.Host.Audio;
using Splotch.Host.Input;
using Splotch.Host.Rendering;
using Splotch.Host.Sprites;
using EngineColor = Splotch.Engine.Rendering.Color;

namespace Splotch.Host;

/// <summary>
/// The desktop window: runs the started world one frame at a time, feeds it the player's devices
/// (or a script), draws it letterboxed at 16:9 and plays its sounds. Esc or losing focus pauses.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Splotch";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float FixedFrameStep = 1f / 60f;

    /// <summary>Runs until the window closes or the frame limit; returns the exit code (0, or 1 when a screenshot failed).</summary>
    public static int Run(World world, DesktopOptions options)
    {
        using var session = HostSession.Open(world, options);
        return session.RunToEnd();
    }
}

/// <summary>One open window with everything loaded; <see cref="Frame"/> advances and draws one frame.</summary>
internal sealed class HostSession : IDisposable
{
    private static readonly object PausedTitleKey = new();
    private static readonly object PausedHintKey = new();

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly SvgLibrary _sprites;
    private readonly GameFont _font;
    private readonly SceneRenderer _renderer;
    private readonly DesktopAudio _audio;
    private readonly DesktopInput _input = new();
    private readonly InputRecorder? _recorder;
    private bool _paused;
    private bool _wasFocused = true;
    private long _frameIndex;

    private HostSession(World world, DesktopOptions options, SvgLibrary sprites)
    {
        _world = world;
        _options = options;
        _sprites = sprites;
        _font = GameFont.Load(world.Log);
        _renderer = new SceneRenderer(world, sprites, _font) { DebugPhysics = options.DebugPhysics };
        _audio = DesktopAudio.Open(world);
        _recorder = options.RecordPath is null ? null : InputRecorder.Create(options.RecordPath);
    }

    public World World => _world;

    public SceneRenderer Renderer => _renderer;

    public long FramesRun => _frameIndex;

    /// <summary>Parses the sprites (a broken one throws before any window opens), then opens the window.</summary>
    public static HostSession Open(World world, DesktopOptions options, ConfigFlags extraFlags = 0, int targetFps = 60)
    {
        var sprites = SvgLibrary.Load(world.Content);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | extraFlags);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, DesktopHost.Title);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
        return new HostSession(world, options, sprites);
    }

    public int RunToEnd()
    {
        var limit = _options.FrameLimit;
        while (!Raylib.WindowShouldClose())
        {
            var last = limit is int frames && _frameIndex + 1 >= frames;
            if (!Frame(last ? _options.ScreenshotPath : null, out var shotFailed))
            {
                return 1;
            }
            if (last)
            {
                return shotFailed ? 1 : 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// One frame: host keys, input, a simulated frame unless paused, audio, drawing. With
    /// <paramref name="screenshotPath"/> the drawn frame is saved before it is shown.
    /// </summary>
    public bool Frame(string? screenshotPath, out bool screenshotFailed)
    {
        screenshotFailed = false;
        HandleWindowKeys();
        var view = ViewLayout.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _world.Screen.Width = view.Width;
        _world.Screen.Height = view.Height;
        if (!_paused)
        {
            var dt = _options.UsesFixedFrameStep ? DesktopHost.FixedFrameStep : Raylib.GetFrameTime();
            ApplyInput(view);
            _world.RunFrame(dt);
            _frameIndex++;
            _audio.Update();
            _renderer.Advance(_world.Time.DeltaTime);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderer.Draw(view);
        if (_paused)
        {
            DrawPauseOverlay(view);
        }
        if (screenshotPath is not null)
        {
            screenshotFailed = !SaveScreenshot(screenshotPath);
        }
        Raylib.EndDrawing();
        return true;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _audio.Dispose();
        _renderer.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
        _sprites.Dispose();
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        }
    }

    private void HandleWindowKeys()
    {
        var altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter)
        {
            ToggleFullscreen();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            SetPaused(!_paused);
        }
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused && _options.Input is null && _options.FrameLimit is null)
        {
            SetPaused(true);
        }
        _wasFocused = focused;
    }

    private void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }
        _paused = paused;
        _audio.SetPaused(paused);
    }

    private void ApplyInput(ViewLayout view)
    {
        var input = _world.Input;
        if (_options.Input is { } script)
        {
            script.Apply(input, _world, _frameIndex, _world.Time.GameSeconds);
        }
        else
        {
            _input.Apply(input, view, _renderer.StickCircle(view), _renderer.JumpCircle(view));
            _renderer.SetKnob(_input.Controls.Knob);
        }
        _recorder?.Capture(input, _world.Screen, _frameIndex);
    }

    private void DrawPauseOverlay(ViewLayout view)
    {
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(0, 0, 0, 110));
        var center = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.45f);
        var outline = new EngineColor(0.137f, 0.149f, 0.18f);
        _renderer.DrawScreenText(PausedTitleKey, "Paused", center, view.Height * 0.12f, EngineColor.White, outline);
        _renderer.DrawScreenText(PausedHintKey, "Esc to resume", center + new Vector2(0f, view.Height * 0.11f), view.Height * 0.045f, EngineColor.White, outline);
    }

    /// <summary>Saves the drawn frame, letterbox included, before it is shown; TakeScreenshot would drop the folder.</summary>
    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!saved)
        {
            _world.Log.Write($"could not save the screenshot to '{path}'");
        }
        return saved;
    }
}
