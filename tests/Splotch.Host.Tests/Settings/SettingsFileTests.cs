/*
 * Tests the settings file through its whole life: writing, reading back, gaps, damage, an
 * interrupted write and the folder it lives in. Each test works in its own temporary folder and
 * hands _reports.Add to Load, so that it can see what would be reported to the player. Whole
 * settings are compared through the text Format gives for them, and a few fields are checked by
 * value as well.
 */
using Raylib_cs;
using Splotch.Host.Input;
using Splotch.Host.Settings;

namespace Splotch.Host.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the folder and the reports
    /// start out empty.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("splotch-settings-").FullName;
    private readonly List<string> _reports = [];

    /// <summary>
    /// Also removes the temporary and moved-aside files that some tests leave behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The inner splotch folder does not exist at first. Save creates it, while a test that writes
    /// the file by hand must create it beforehand.
    /// </summary>
    private string SettingsPath => Path.Combine(_folder, "splotch", SettingsFile.FileName);

    /// <summary>
    /// Settings that differ from the defaults in many fields, with a negative window position to
    /// show that the sign survives. JumpBuffer stays off so that the assists come back as a mix and
    /// not all alike.
    /// </summary>
    private static GameSettings Changed()
    {
        var settings = new GameSettings
        {
            MusicVolume = 0.3f,
            EffectsVolume = 0.8f,
            Fullscreen = true,
            WindowWidth = 1600,
            WindowHeight = 900,
            WindowX = -40,
            WindowY = 75,
            VSync = false,
            OnScreenControls = OnScreenControlsMode.Never,
            Language = LanguageChoice.Russian,
            Ghost = false,
            CameraShake = false,
            CoyoteTime = true,
            SlowGame = true,
        };
        // Swap the roll keys' secondaries with the jump's: read back in order, that needs the bindings read as a whole.
        Assert.Null(settings.Bindings.BindKey(BoundAction.Jump, BindingSlot.Secondary, KeyboardKey.W));
        // Up is Jump's default secondary and is free only because Jump has just moved to W; in the
        // other order this would be refused.
        Assert.Null(settings.Bindings.BindKey(BoundAction.RollLeft, BindingSlot.Secondary, KeyboardKey.Up));
        Assert.Null(settings.Bindings.BindPad(BoundAction.Restart, GamepadButton.RightFaceUp));
        return settings;
    }

    [Fact]
    public void Settings_written_read_back_the_same_and_a_missing_file_gives_the_defaults_silently()
    {
        // No file exists yet. That is an ordinary first start, so it must add nothing to the
        // reports, which are checked at the end.
        var missing = SettingsFile.Load(SettingsPath, _reports.Add);
        Assert.Equal(SettingsFile.Format(new GameSettings()), SettingsFile.Format(missing));

        var written = Changed();
        SettingsFile.Save(SettingsPath, written);
        var read = SettingsFile.Load(SettingsPath, _reports.Add);

        Assert.Equal(SettingsFile.Format(written), SettingsFile.Format(read));
        Assert.Equal(KeyboardKey.Up, read.Bindings[BoundAction.RollLeft].Secondary);
        Assert.Equal((1600, 900, -40, 75), (read.WindowWidth, read.WindowHeight, read.WindowX, read.WindowY));
        Assert.Equal((false, false, true, false, true), (read.Ghost, read.CameraShake, read.CoyoteTime, read.JumpBuffer, read.SlowGame));
        Assert.Empty(_reports);
        // The temporary file became the settings file by a rename, so none is left over.
        Assert.False(File.Exists(SettingsPath + SettingsFile.TempSuffix));
    }

    [Fact]
    public void The_ghost_and_shake_start_on_and_every_assist_off_also_in_a_file_written_before_they_existed()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The version line and two known keys, without ghost, camera shake or assists. Missing
        // keys take their defaults and are no reason for a report.
        File.WriteAllText(SettingsPath, "splotch_settings: 1\nmusic_volume: 0.4\nvsync: false\n");

        foreach (var settings in new[] { new GameSettings(), SettingsFile.Load(SettingsPath, _reports.Add) })
        {
            Assert.Equal((true, true, false, false, false), (settings.Ghost, settings.CameraShake, settings.CoyoteTime, settings.JumpBuffer, settings.SlowGame));
        }
        Assert.Empty(_reports);
        Assert.Contains("assist: { coyote_time: false, jump_buffer: false, slow_game: false }", SettingsFile.Format(new GameSettings()));
    }

    [Fact]
    public void One_assist_named_alone_turns_on_only_that_one()
    {
        // Parse works on the text alone; the assists not named in the map stay off.
        var settings = SettingsFile.Parse("splotch_settings: 1\nassist: { jump_buffer: true }\n");

        Assert.Equal((false, true, false), (settings.CoyoteTime, settings.JumpBuffer, settings.SlowGame));
    }

    /// <summary>
    /// The rows cover broken YAML, text that is no map, a missing version line, values out of range
    /// or of the wrong kind, and unknown names. In the second bindings row Jump asks for A, which
    /// RollLeft holds by default. Even yes is refused as a boolean.
    /// </summary>
    [Theory]
    [InlineData("music_volume: [0.5\n")]
    [InlineData("just some text")]
    [InlineData("volume: 1\ntheme: dark\n")]
    [InlineData("splotch_settings: 1\nmusic_volume: 3\n")]
    [InlineData("splotch_settings: 1\nfullscreen: maybe\n")]
    [InlineData("splotch_settings: 1\nlanguage: klingon\n")]
    [InlineData("splotch_settings: 1\nwindow: { width: 12, height: 720 }\n")]
    [InlineData("splotch_settings: 1\nbindings:\n  jump: { primary: Space, secondary: Flute, pad: RightFaceDown }\n")]
    [InlineData("splotch_settings: 1\nbindings:\n  jump: { primary: A, secondary: Null, pad: RightFaceDown }\n")]
    [InlineData("splotch_settings: 1\ncolour: blue\n")]
    [InlineData("splotch_settings: 1\nghost: sometimes\n")]
    [InlineData("splotch_settings: 1\nassist: true\n")]
    [InlineData("splotch_settings: 1\nassist: { slow_game: yes }\n")]
    [InlineData("splotch_settings: 1\nassist: { invincible: true }\n")]
    public void A_damaged_or_foreign_file_is_reported_in_one_line_moved_aside_and_replaced_by_the_defaults(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, text);

        var settings = SettingsFile.Load(SettingsPath, _reports.Add);

        // One bad value rejects the whole file: the valid lines beside it are not kept either.
        Assert.Equal(SettingsFile.Format(new GameSettings()), SettingsFile.Format(settings));
        var report = Assert.Single(_reports);
        Assert.DoesNotContain('\n', report);
        Assert.Contains(SettingsPath, report);
        Assert.False(File.Exists(SettingsPath));
        // The old file survives under a new name with its text unchanged, so a player can still
        // recover settings from it.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, SettingsFile.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_old_file_whole_and_the_next_write_goes_through()
    {
        SettingsFile.Save(SettingsPath, new GameSettings { MusicVolume = 0.2f });

        // The process dies here: the new settings are in the temporary file, the rename never came.
        SettingsFile.WriteTemp(SettingsPath, Changed());

        Assert.True(File.Exists(SettingsPath + SettingsFile.TempSuffix));
        // Load reads only the real file and ignores the leftover temporary one, so the volume is
        // still the old 0.2.
        Assert.Equal(0.2f, SettingsFile.Load(SettingsPath, _reports.Add).MusicVolume);
        // The leftover temporary file must not block this write.
        SettingsFile.Save(SettingsPath, Changed());
        Assert.Equal(LanguageChoice.Russian, SettingsFile.Load(SettingsPath, _reports.Add).Language);
        Assert.Empty(_reports);
    }

    /// <summary>
    /// Only an absolute XDG folder is used; null, empty and relative values fall back to .config
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/home/x/.cfg", "/home/x", "/home/x/.cfg/splotch/settings.yaml")]
    [InlineData(null, "/home/x", "/home/x/.config/splotch/settings.yaml")]
    [InlineData("", "/home/x", "/home/x/.config/splotch/settings.yaml")]
    [InlineData("relative/cfg", "/home/x", "/home/x/.config/splotch/settings.yaml")]
    public void The_file_lives_under_the_XDG_config_folder(string? xdgConfigHome, string home, string expected) =>
        Assert.Equal(expected, SettingsFile.PathFor(xdgConfigHome, home));
}
