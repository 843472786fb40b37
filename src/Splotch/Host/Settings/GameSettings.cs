using Splotch.Engine.Audio.Synthesis;
using Splotch.Host.Input;

namespace Splotch.Host.Settings;

/// <summary>Which language the game speaks: the system's, or one the player chose.</summary>
public enum LanguageChoice
{
    Auto,
    English,
    Russian,
}

/// <summary>When the on-screen joystick and jump control show: after a touch until a key or pad press (auto), always, or never.</summary>
public enum OnScreenControlsMode
{
    Auto,
    Always,
    Never,
}

/// <summary>
/// The desktop player's settings, kept in the settings file, never in the progress store (mute is
/// the store's "volume_off", which the music player reads at launch, so it stays there).
/// </summary>
public sealed class GameSettings
{
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;

    /// <summary>The window sizes the settings screen steps through.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public float MusicVolume { get; set; } = Mastering.DefaultMusicVolume;

    public float EffectsVolume { get; set; } = Mastering.DefaultEffectsVolume;

    public bool Fullscreen { get; set; }

    public int WindowWidth { get; set; } = DesktopHost.DefaultWidth;

    public int WindowHeight { get; set; } = DesktopHost.DefaultHeight;

    /// <summary>Where the window's top left stood on the desktop; null until the window has been placed.</summary>
    public int? WindowX { get; set; }

    public int? WindowY { get; set; }

    public bool VSync { get; set; } = true;

    public OnScreenControlsMode OnScreenControls { get; set; }

    public LanguageChoice Language { get; set; }

    /// <summary>The ghost of the best run races each attempt; --no-ghost hides it for one run whatever this says.</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>The view shakes on a death splat; off for players whom the jolt bothers.</summary>
    public bool CameraShake { get; set; } = true;

    /// <summary>The assists the player keeps on, all off by default; the --assist-* flags add to them for one run.</summary>
    public bool CoyoteTime { get; set; }

    public bool JumpBuffer { get; set; }

    public bool SlowGame { get; set; }

    public KeyBindings Bindings { get; } = KeyBindings.Defaults();
}
