using Raylib_cs;
using Splotch.Cli;
using Splotch.Engine.Input;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Host.Audio;
using Splotch.Host.Input;
using Splotch.Host.Memory;
using Splotch.Host.Overlays;
using Splotch.Host.Rendering;
using Splotch.Host.Settings;
using Splotch.Host.Sprites;

namespace Splotch.Host;

/// <summary>
/// The desktop window: runs the started world one frame at a time, feeds it the player's devices
/// (or a script), draws it letterboxed at 16:9 and plays its sounds. Esc, Start or losing focus opens the pause menu.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Splotch";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float FixedFrameStep = 1f / 60f;

    /// <summary>
    /// Runs until the window closes or the frame limit; returns the exit code (0, or 1 when a screenshot failed).
    /// The window opens while <paramref name="launching"/> still loads the content and starts the world.
    /// </summary>
    public static int Run(Task<World> launching, DesktopOptions options)
    {
        using var session = HostSession.Open(launching, options);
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
    private readonly SaveNoticeOverlay _saveNotice;
    private readonly PlayerSettings _settings;
    private readonly WindowPlacement _window;
    private readonly DesktopMenus _menus;
    private readonly MenuCommandReader _commands = new();
    private SceneInfo? _sceneShown;
    private bool _collectAfterDrawing;
    private ViewLayout _view = ViewLayout.Letterbox(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
    private HouseAdsSdk? _ads;
    private bool _audioPaused;
    private bool _wasFocused;
    private long _frameIndex;

    /// <summary>Window frames, paused ones included: an input script's frame lines count these, so a script can work the pause menu.</summary>
    private long _windowFrame;

    /// <summary>Where a script's keys land while the game is paused, so they reach the menus and not the game.</summary>
    private InputState _pausedInput = new();

    /// <summary>The physics library's warm-up, running since before the window opened; null once its end was seen.</summary>
    private Task? _physicsWarmUp;

    private HostSession(World world, DesktopOptions options, SvgLibrary sprites, Task<RasterisedGlyphs?> glyphs, Task physicsWarmUp, PlayerSettings settings, WindowPlacement window)
    {
        _world = world;
        _physicsWarmUp = physicsWarmUp;
        _options = options;
        _sprites = sprites;
        _font = GameFont.Load(world.Log, begun: glyphs);
        _renderer = new SceneRenderer(world, sprites, _font) { DebugPhysics = options.DebugPhysics };
        var cacheFolder = UserCacheFolder.Locate();
        _audio = DesktopAudio.Open(world, cacheFolder is null ? null : new SongFiles(cacheFolder, world.Content.Root), HelperProgram.OfThisProgram());
        _recorder = options.RecordPath is null ? null : InputRecorder.Create(options.RecordPath);
        _adOverlay = new HouseAdOverlay(_renderer.Text);
        _saveNotice = new SaveNoticeOverlay(_renderer, world);
        _settings = settings;
        _window = window;
        _menus = new DesktopMenus(world, _renderer, settings, window);
        _input.Bindings = settings.Values.Bindings;
        settings.ApplyTo(world, options.LanguageFromCommandLine);
    }

    public World World => _world;

    public SceneRenderer Renderer => _renderer;

    public long FramesRun => _frameIndex;

    /// <summary>Opens the window on a started world.</summary>
    /// <param name="targetFps">60 for play; 0 lets a benchmark run unthrottled (and without vsync).</param>
    public static HostSession Open(World world, DesktopOptions options, int targetFps = 60) => Open(Task.FromResult(world), options, targetFps);

    /// <summary>
    /// Opens the window while the world is still being made on a worker thread (the longest part of a
    /// launch), then parses the sprites (unless they were parsed ahead) and uploads the font, which was
    /// rasterised meanwhile. A launch that fails (broken content, an unusable store) closes the window
    /// and throws its own exception, as it would have without one.
    /// </summary>
    public static HostSession Open(Task<World> launching, DesktopOptions options, int targetFps = 60)
    {
        NativeHeap.ReturnLargeBlocksWhenFreed();
        var glyphs = GameFont.BeginLoading();
        var physicsWarmUp = Task.Run(PhysicsWarmUp.Run);
        var settingsProblems = new List<string>();
        var values = PlayerSettings.ReadValues(options.SettingsPath, problem =>
        {
            Console.Error.WriteLine(problem);
            settingsProblems.Add(problem);
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (targetFps > 0 && values.VSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(values.WindowWidth, values.WindowHeight, DesktopHost.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        World world;
        SvgLibrary sprites;
        try
        {
            world = launching.GetAwaiter().GetResult();
            var early = options.SpritesLoading?.GetAwaiter().GetResult();
            if (early is not null && early.Serves(world.Content))
            {
                sprites = early;
            }
            else
            {
                early?.Dispose();
                sprites = SvgLibrary.Load(world.Content, AtlasDiskCache.ForUser(), HelperProgram.OfThisProgram());
            }
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        foreach (var problem in settingsProblems)
        {
            world.Log.Write(problem);
        }
        if (sprites.LoadNote is { } note)
        {
            world.Log.Write(note);
        }
        var settings = new PlayerSettings(values, options.SettingsPath, world.Log);
        var window = new WindowPlacement(settings.Values);
        window.ApplyAtOpen(options.Fullscreen);
        return new HostSession(world, options, sprites, glyphs, physicsWarmUp, settings, window);
    }

    /// <summary>Runs frames until the window closes or the frame limit; 0, or 1 when the screenshot could not be saved.</summary>
    public int RunToEnd()
    {
        var limit = _options.FrameLimit;
        // Window frames, paused ones included: a scripted pause still ends at the limit.
        var shown = 0;
        while (!Raylib.WindowShouldClose() && !_menus.QuitRequested)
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

    /// <summary>Host keys, then the open menu while paused, else input (devices or script), one simulated frame, its sounds, trails and particles.</summary>
    public void Step()
    {
        ReportPhysicsWarmUpFault();
        _view = ViewLayout.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _ads = _world.Services.Get<HouseAdsSdk>();
        var adShowing = _ads is not null && HouseAdOverlay.HandleInput(_ads, _view);
        var dt = _options.UsesFixedFrameStep ? DesktopHost.FixedFrameStep : Raylib.GetFrameTime();
        _menus.Tick(dt);
        _input.Pad = _menus.Pad;
        HandleWindowKeys();
        _world.Screen.Width = _view.Width;
        _world.Screen.Height = _view.Height;
        if (_menus.Paused)
        {
            _menus.UpdatePaused(PausedCommands(), _view);
        }
        else
        {
            var pauseAfter = ApplyInput(_view, adShowing);
            _world.RunFrame(dt);
            if (!ReferenceEquals(_world.ActiveScene, _sceneShown))
            {
                _sceneShown = _world.ActiveScene;
                _collectAfterDrawing = true;
            }
            _frameIndex++;
            _audio.Update();
            _renderer.Advance(_world.Time.DeltaTime);
            if (pauseAfter)
            {
                _menus.Pause();
            }
        }
        _windowFrame++;
        if (_audioPaused != _menus.Paused)
        {
            _audioPaused = _menus.Paused;
            _audio.SetPaused(_audioPaused);
        }
    }

    /// <summary>Draws the frame and shows it; with <paramref name="screenshotPath"/> the frame is saved first. False when saving failed.</summary>
    public bool Present(string? screenshotPath = null)
    {
        var saved = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderer.ControlsShown = _menus.OnScreenControlsShown;
        _renderer.Draw(_view);
        if (_ads?.Showing is { } card)
        {
            _adOverlay.Draw(card, _view);
        }
        _menus.Draw(_view);
        _saveNotice.Draw(_view);
        if (screenshotPath is not null)
        {
            saved = SaveScreenshot(screenshotPath);
        }
        if (_collectAfterDrawing)
        {
            _collectAfterDrawing = false;
            // The first launch's sprite helper has baked this scene's atlas, or was not needed for it.
            _sprites.EndHelper();
            CollectSceneLoadGarbage();
        }
        Raylib.EndDrawing();
        return saved;
    }

    public void Dispose()
    {
        _window.Remember();
        _settings.Save();
        _recorder?.Dispose();
        _audio.Dispose();
        _renderer.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
        _sprites.Dispose();
    }

    /// <summary>
    /// A scene's first frame, once drawn, collects what the scene before left and what preparing this one
    /// made (its atlas bake's parsing included), so that no collection falls into play, which allocates
    /// nothing per frame. The collection hands the emptied heap back to the system (a normal one keeps
    /// it committed, ~25 MiB after launch), and so do glibc's heaps their free pages.
    /// </summary>
    private static void CollectSceneLoadGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.ReleaseFreePages();
    }

    /// <summary>A warm-up that failed costs only its compile time later, but it is logged (on this thread: the log is not shared).</summary>
    private void ReportPhysicsWarmUpFault()
    {
        if (_physicsWarmUp is not { IsCompleted: true } warmUp)
        {
            return;
        }
        _physicsWarmUp = null;
        if (warmUp.Exception is { } failure)
        {
            _world.Log.Write($"the physics warm-up failed (the first steps compile its code instead): {failure.InnerException?.Message ?? failure.Message}");
        }
    }

    private void HandleWindowKeys()
    {
        var altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter)
        {
            _window.ToggleFullscreen();
            _settings.Save();
        }
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused && _options.Input is null && _options.FrameLimit is null)
        {
            _menus.Pause();
        }
        _wasFocused = focused;
    }

    /// <summary>The menu commands of a paused frame: the devices', or the keys the script presses now (kept from the game).</summary>
    private MenuCommands PausedCommands()
    {
        if (_options.Input is not { } script)
        {
            return _commands.FromDevices(_settings.Values.Bindings, _menus.Pad, drainKeys: true);
        }
        if (_pausedInput.AnyKeyPressed)
        {
            _pausedInput = new InputState();
        }
        script.Apply(_pausedInput, _world, _windowFrame, _world.Time.GameSeconds);
        _world.Input.JumpHeld = _pausedInput.JumpHeld;
        return MenuCommandReader.FromKeyNames(_pausedInput.KeysPressed, _settings.Values.Bindings);
    }

    /// <summary>
    /// This frame's input: the script's, else the devices' unless an ad covers the game; then the
    /// focus over the game's controls. True when the pause menu should open after the frame.
    /// </summary>
    private bool ApplyInput(ViewLayout view, bool adShowing)
    {
        var input = _world.Input;
        if (_options.Input is { } script)
        {
            script.Apply(input, _world, _windowFrame, _world.Time.GameSeconds);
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
        var commands = _options.Input is null
            ? _commands.FromDevices(_settings.Values.Bindings, _menus.Pad, drainKeys: false)
            : MenuCommandReader.FromKeyNames(input.KeysPressed, _settings.Values.Bindings);
        var pauseAfter = !adShowing && _menus.UpdatePlaying(commands, view);
        _recorder?.Capture(input, _world.Screen, _frameIndex);
        return pauseAfter;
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
