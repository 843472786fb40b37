using Splotch.Engine.Input;

namespace Splotch.Host;

/// <summary>How the desktop window runs: interactively, scripted, recording, or for one screenshot.</summary>
public sealed class DesktopOptions
{
    /// <summary>Saves what the window shows to this PNG file after <see cref="Frames"/> frames (1 when unset), then exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Exits after this many frames; with <see cref="ScreenshotPath"/> the last one is saved first.</summary>
    public int? Frames { get; init; }

    /// <summary>Scripted input applied at the start of every frame instead of the player's devices.</summary>
    public InputScript? Input { get; init; }

    /// <summary>Writes the player's input to this file as an input script that replays the run.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Draws every collider over the scene.</summary>
    public bool DebugPhysics { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>The settings file to read and keep; null runs on the default settings and writes nothing.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>--lang was given: it, not the settings, decides the language.</summary>
    public bool LanguageFromCommandLine { get; init; }

    /// <summary>Sprites being parsed since before the content was read (<see cref="Sprites.SvgLibrary.BeginLoading"/>), or null to parse them on opening.</summary>
    public Task<Sprites.SvgLibrary>? SpritesLoading { get; init; }

    /// <summary>
    /// True when frames advance by a fixed 1/60 s rather than the real frame time: when recording,
    /// replaying a script or running a set number of frames, so that runs repeat exactly.
    /// </summary>
    public bool UsesFixedFrameStep => RecordPath is not null || Input is not null || Frames is not null || ScreenshotPath is not null;

    /// <summary>The number of frames after which the window closes, or null to run until closed.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is not null ? 1 : null);
}
