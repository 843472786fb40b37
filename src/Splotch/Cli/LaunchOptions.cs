using Splotch.Engine.Input;
using Splotch.Engine.Runtime;
using Splotch.Game.Hero;

namespace Splotch.Cli;

/// <summary>A value written into the store before the game starts (--set KEY=VALUE:kind).</summary>
public sealed record StoreSeed(string Key, string Kind, string Value);

/// <summary>Everything the command line can say about one launch.</summary>
public sealed class LaunchOptions
{
    public bool Validate { get; set; }

    /// <summary>Set by `render-audio DIR`: the folder the clips are written to.</summary>
    public string? RenderAudioFolder { get; set; }
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public int Fps { get; set; } = 60;
    public string? InputPath { get; set; }
    public InputScript? Input { get; set; }
    public string? StorePath { get; set; }
    public List<StoreSeed> StoreSeeds { get; } = [];
    /// <summary>--lang: the system language for this run in place of the one the locale names.</summary>
    public SystemLanguage? Language { get; set; }
    public DateTime? Now { get; set; }
    public int? Seed { get; set; }
    public bool Json { get; set; }
    public List<string> Watch { get; } = [];
    public string? ContentRoot { get; set; }

    /// <summary>A folder of test scenes (build.yaml, scenes/) loaded after the shipped build order.</summary>
    public string? FixturesRoot { get; set; }
    public bool NoAnalytics { get; set; }

    /// <summary>--no-ghost: the best run's ghost does not race beside the hero (runs are still recorded and kept).</summary>
    public bool NoGhost { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? RecordPath { get; set; }
    public bool DebugPhysics { get; set; }
    public bool Fullscreen { get; set; }

    /// <summary>--settings: the window's settings file in place of the player's own.</summary>
    public string? SettingsPath { get; set; }

    /// <summary>--assist-coyote, --assist-buffer, --assist-slow: forgiveness, all off unless asked for.</summary>
    public AssistOptions Assists { get; } = new();
    public bool Help { get; set; }

    /// <summary>How many frames a headless run lasts: --frames, else --seconds at --fps, else one second.</summary>
    public int HeadlessFrames => Frames ?? (Seconds is double s ? (int)Math.Ceiling(s * Fps - 1e-9) : Fps);
}
