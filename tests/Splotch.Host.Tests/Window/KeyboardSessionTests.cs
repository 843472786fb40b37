using System.Globalization;
using SkiaSharp;
using Splotch.Engine.Storage;

namespace Splotch.Host.Tests.Window;

/// <summary>
/// A new player's session by keyboard alone, in the real window: menu, level select, level 1, the
/// pause menu, settings, mute, back, level 1 finished by its recorded solution, next.
/// </summary>
public sealed class KeyboardSessionTests : IDisposable
{
    /// <summary>Window frames: the menu's play at 11, level 1 at 42 (as in first_session.input), the pause when the level has run 40 frames.</summary>
    private const int PlayFrame = 11;
    private const int LevelFrame = 42;
    private const int PauseFrame = 82;

    /// <summary>From the pause menu: down to Settings, in; down to Mute, press; back to the pause menu; back to the game.</summary>
    private static readonly string[] PausedKeys = ["Down", "Down", "Down", "Enter", "Down", "Down", "Enter", "Escape", "Escape"];

    private readonly string _folder = Directory.CreateTempSubdirectory("splotch-keys-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Keys_alone_take_a_new_player_through_pause_settings_and_mute_to_the_next_level()
    {
        var script = WriteScript();
        var store = Path.Combine(_folder, "progress.db");
        var settings = Path.Combine(_folder, "settings.yaml");

        var (exitCode, output) = WindowRunner.Run("--store", store, "--settings", settings, "--input", script, "--frames", "1480");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        using var progress = new SqliteProgressStore(store);
        Assert.Equal(1, progress.GetInt("volume_off"));
        Assert.Equal(3, progress.GetInt("1s"));
        Assert.Equal(2, progress.GetInt("level"));
        Assert.Equal(999.99f, progress.GetFloat("2t"), 0.01f);
        Assert.True(File.Exists(settings), "the settings screen saves the settings file");
    }

    [WindowFact]
    public void The_pause_menu_and_the_settings_screen_are_drawn_over_the_game_with_the_focus_shown()
    {
        var script = WriteScript();
        var pause = Path.Combine(_folder, "pause.png");
        var screen = Path.Combine(_folder, "settings.png");

        var pauseRun = WindowRunner.Run("--store", Path.Combine(_folder, "a.db"), "--input", script, "--frames", (PauseFrame + 4).ToString(CultureInfo.InvariantCulture), "--screenshot", pause);
        var settingsRun = WindowRunner.Run("--lang", "ru", "--store", Path.Combine(_folder, "b.db"), "--input", script, "--frames", (PauseFrame + 8).ToString(CultureInfo.InvariantCulture), "--screenshot", screen);

        Assert.True(pauseRun.ExitCode == 0 && settingsRun.ExitCode == 0, pauseRun.Output + settingsRun.Output);
        Assert.DoesNotContain("has no glyph", pauseRun.Output + settingsRun.Output);
        using (var image = SKBitmap.Decode(pause))
        {
            // The panel is white; the focused row, fourth of five (Settings), is gold; the game behind is dimmed.
            Assert.True(IsNear(image.GetPixel(640, 150), SKColors.White, 20), $"panel: {image.GetPixel(640, 150)}");
            Assert.True(IsGold(image.GetPixel(420, 420)), $"focused row: {image.GetPixel(420, 420)}");
            Assert.False(IsGold(image.GetPixel(420, 264)), "only the focused row is gold");
        }
        using (var image = SKBitmap.Decode(screen))
        {
            // Eleven rows; the third, Mute, holds the focus.
            Assert.True(IsGold(image.GetPixel(300, 250)), $"focused Mute row: {image.GetPixel(300, 250)}");
            Assert.False(IsGold(image.GetPixel(300, 154)), "the music row is not focused");
        }
    }

    /// <summary>The session as an input script of key events, level 1's solution shifted to where the level loads and to after the pause.</summary>
    private string WriteScript()
    {
        var lines = new List<string>
        {
            $"f{PlayFrame} key Enter",
            $"f{LevelFrame} key Enter",
            $"f{PauseFrame} key Escape",
        };
        for (var i = 0; i < PausedKeys.Length; i++)
        {
            lines.Add($"f{PauseFrame + 1 + i} key {PausedKeys[i]}");
        }
        var pausedFrames = PausedKeys.Length;
        var solution = File.ReadAllLines(Path.Combine(WindowRunner.RepositoryRoot(), "content", "replays", "1.input"));
        foreach (var line in solution.Where(line => line.StartsWith('f')))
        {
            var space = line.IndexOf(' ');
            var frame = int.Parse(line[1..space], CultureInfo.InvariantCulture);
            // The solution's frame 0 is the boot scene's: its "hold right" starts as the level loads; the rest comes after the pause.
            var at = frame == 0 ? LevelFrame : LevelFrame + frame + pausedFrames;
            lines.Add($"f{at}{line[space..]}");
        }
        lines.Add($"f{LevelFrame + 1352 + pausedFrames} release right");
        lines.Add($"f{LevelFrame + 1358 + pausedFrames} key Enter");
        var path = Path.Combine(_folder, "session.input");
        File.WriteAllLines(path, lines.OrderBy(line => int.Parse(line[1..line.IndexOf(' ')], CultureInfo.InvariantCulture)));
        return path;
    }

    private static bool IsGold(SKColor color) => color.Red > 230 && color.Green > 200 && color.Blue is > 120 and < 215;

    private static bool IsNear(SKColor actual, SKColor expected, int tolerance) =>
        Math.Abs(actual.Red - expected.Red) <= tolerance && Math.Abs(actual.Green - expected.Green) <= tolerance && Math.Abs(actual.Blue - expected.Blue) <= tolerance;
}
