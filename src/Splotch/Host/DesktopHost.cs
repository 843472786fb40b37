using Raylib_cs;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Host.Audio;
using Splotch.Host.Input;
using Splotch.Host.Overlays;
using Splotch.Host.Rendering;
using Splotch.Host.Sprites;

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

/// <summary>
/// One open window with everything loaded. Each frame is <see cref="Step"/> (host keys, input,
/// one simulated frame, audio) then <see cref="Present"/> (drawing); benchmarks time them apart.
/// </summary>
public sealed class HostSession : IDisposable
{
    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly SvgLibrary _sprites;
    private readonly GameFont _font;
    private readonly SceneRenderer _renderer;
    private readonly DesktopAudio _audio;
    private readonly DesktopInput _input = new();
    private readonly InputRecorder? _recorder;
    private readonly HouseAdOverlay _adOverlay;
    private readonly PauseOverlay _pauseOverlay;
    private ViewLayout _view = ViewLayout.Letterbox(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
    private HouseAdsSdk? _ads;
    private bool _paused;
    private bool _wasFocused;
    private long _frameIndex;

    private HostSession(World world, DesktopOptions options, SvgLibrary sprites, Task<RasterisedGlyphs?> glyphs)
    {
        _world = world;
        _options = options;
        _sprites = sprites;
        _font = GameFont.Load(world.Log, begun: glyphs);
        _renderer = new SceneRenderer(world, sprites, _font) { DebugPhysics = options.DebugPhysics };
        _audio = DesktopAudio.Open(world);
        _recorder = options.RecordPath is null ? null : InputRecorder.Create(options.RecordPath);
        _adOverlay = new HouseAdOverlay(_renderer.Text);
        _pauseOverlay = new PauseOverlay(_renderer, world);
    }

    public World World => _world;

    public SceneRenderer Renderer => _renderer;

    public long FramesRun => _frameIndex;

    /// <summary>Parses the sprites (a broken one throws before any window opens) and rasterises the font, then opens the window.</summary>
    /// <param name="targetFps">60 for play; 0 lets a benchmark run unthrottled (and without vsync).</param>
    public static HostSession Open(World world, DesktopOptions options, int targetFps = 60)
    {
        // The glyphs rasterise on a worker thread while the sprites parse and the window opens.
        var glyphs = GameFont.BeginLoading();
        var sprites = options.SpritesLoading?.GetAwaiter().GetResult() is { } early && early.Serves(world.Content) ? early : SvgLibrary.Load(world.Content);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (targetFps > 0 ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, DesktopHost.Title);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
        return new HostSession(world, options, sprites, glyphs);
    }

    /// <summary>Runs frames until the window closes or the frame limit; 0, or 1 when the screenshot could not be saved.</summary>
    public int RunToEnd()
    {
        var limit = _options.FrameLimit;
        // Window frames, paused ones included: a scripted pause still ends at the limit.
        var shown = 0;
        while (!Raylib.WindowShouldClose())
        {
            Step();
            shown++;
            var last = limit is int frames && shown >= frames;
            var saved = Present(last ? _options.ScreenshotPath : null);
                if (last)
            {
                return saved ? 0 : 1;
            }
        }
        return 0;
    }

    /// <summary>Host keys, then unless paused: input (devices or script), one simulated frame, its sounds, trails and particles.</summary>
    public void Step()
    {
        _view = ViewLayout.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _ads = _world.Services.Get<HouseAdsSdk>();
        var adShowing = _ads is not null && HouseAdOverlay.HandleInput(_ads, _view);
        HandleWindowKeys(escapePauses: !adShowing);
        _world.Screen.Width = _view.Width;
        _world.Screen.Height = _view.Height;
        if (_paused)
        {
            return;
        }
        var dt = _options.UsesFixedFrameStep ? DesktopHost.FixedFrameStep : Raylib.GetFrameTime();
        ApplyInput(_view, adShowing);
        // A script's "key Escape" pauses as the player's Esc does, so a scripted run can show the pause screen.
        var scriptPauses = _options.Input is not null && _world.Input.WasKeyPressed(nameof(KeyboardKey.Escape));
        _world.RunFrame(dt);
        _frameIndex++;
        _audio.Update();
        _renderer.Advance(_world.Time.DeltaTime);
        if (scriptPauses)
        {
            SetPaused(true);
        }
    }

    /// <summary>Draws the frame and shows it; with <paramref name="screenshotPath"/> the frame is saved first. False when saving failed.</summary>
    public bool Present(string? screenshotPath = null)
    {
        var saved = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderer.Draw(_view);
        if (_ads?.Showing is { } card)
        {
            _adOverlay.Draw(card, _view);
        }
        if (_paused)
        {
            _pauseOverlay.Draw(_view);
        }
        if (screenshotPath is not null)
        {
            saved = SaveScreenshot(screenshotPath);
        }
        Raylib.EndDrawing();
        return saved;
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

    private void HandleWindowKeys(bool escapePauses)
    {
        var altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter)
        {
            ToggleFullscreen();
        }
        if (escapePauses && Raylib.IsKeyPressed(KeyboardKey.Escape))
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

    /// <summary>This frame's input: the script's, else the devices' unless an ad covers the game.</summary>
    private void ApplyInput(ViewLayout view, bool adShowing)
    {
        var input = _world.Input;
        if (_options.Input is { } script)
        {
            script.Apply(input, _world, _frameIndex, _world.Time.GameSeconds);
        }
        else if (adShowing)
        {
            input.Horizontal = 0f;
            input.JumpHeld = false;
        }
        else
        {
            _input.Apply(_world, view);
        }
        _recorder?.Capture(input, _world.Screen, _frameIndex);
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
