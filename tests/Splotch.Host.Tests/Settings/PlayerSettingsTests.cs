/*
 * Tests how stored player settings combine with what the command line chose for the run. Launched
 * installs the command line's assists and ghost visibility and starts an empty world; each test
 * then applies a PlayerSettings on top. It changes Values and calls ApplyAssistsTo again, as a
 * change of settings during play would, and reads the outcome from the world's services and clock.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Ghost;
using Splotch.Game.Hero;
using Splotch.Host.Settings;

namespace Splotch.Host.Tests.Settings;

public sealed class PlayerSettingsTests
{
    /// <summary>A world as the launch leaves it: the command line's assists and ghost installed, then the window's settings applied.</summary>
    private static World Launched(AssistOptions commandLine, bool noGhost)
    {
        var content = ContentLibrary.FromScenes(ComponentRegistry.WithEngineComponents(), new SceneDefinition("empty", "empty.yaml", []));
        var world = new World(content, new MemoryProgressStore(), seed: 1);
        // Must come before any PlayerSettings is applied, because applying adds to the assists
        // already found in the world.
        commandLine.Install(world);
        Ghosts.Install(world, new GhostFolder(Path.Combine(Path.GetTempPath(), "splotch-unused-ghosts")), visible: !noGhost);
        world.Start();
        return world;
    }

    [Fact]
    public void Stored_assists_add_to_the_command_lines_and_a_later_change_never_turns_off_what_the_command_line_holds()
    {
        var world = Launched(new AssistOptions { CoyoteTime = true }, noGhost: true);
        var settings = new PlayerSettings(new GameSettings { SlowGame = true }, null, world.Log);

        settings.ApplyTo(world, languageFromCommandLine: false);

        var assists = world.Services.Get<AssistOptions>()!;
        // CoyoteTime comes from the command line and SlowGame from the stored settings; JumpBuffer
        // is on in neither.
        Assert.Equal((true, false, true), (assists.CoyoteTime, assists.JumpBuffer, assists.SlowGame));
        Assert.Equal(AssistOptions.SlowSpeed, world.Time.SpeedFactor);
        Assert.False(Ghosts.Of(world)!.Visible, "--no-ghost hides the ghost though the settings keep it on");
        Assert.True(CameraShakeOption.IsOn(world));
        // The ForRun flags show only what the command line holds: SlowGame is on, but through the
        // settings, so its flag is false.
        Assert.Equal((true, false, false, true), (settings.CoyoteTimeForRun, settings.JumpBufferForRun, settings.SlowGameForRun, settings.GhostOffForRun));

        // Has no effect on the run, as the command line holds this assist; SlowGame, held by the
        // settings alone, does go off.
        settings.Values.CoyoteTime = false;
        settings.Values.SlowGame = false;
        settings.Values.JumpBuffer = true;
        settings.Values.CameraShake = false;
        settings.ApplyAssistsTo(world);

        // Looked up again, so the check holds whether applying changed the old object or installed
        // another.
        assists = world.Services.Get<AssistOptions>()!;
        Assert.Equal((true, true, false), (assists.CoyoteTime, assists.JumpBuffer, assists.SlowGame));
        Assert.Equal(1f, world.Time.SpeedFactor);
        Assert.False(Ghosts.Of(world)!.Visible);
        Assert.False(CameraShakeOption.IsOn(world));
    }

    [Fact]
    public void Without_flags_the_settings_alone_decide_and_the_defaults_leave_the_game_as_designed()
    {
        var world = Launched(new AssistOptions(), noGhost: false);
        var settings = new PlayerSettings(new GameSettings(), null, world.Log);

        settings.ApplyTo(world, languageFromCommandLine: false);

        Assert.False(world.Services.Get<AssistOptions>()!.AnyOn);
        Assert.Equal(1f, world.Time.SpeedFactor);
        Assert.True(Ghosts.Of(world)!.Visible);
        Assert.True(CameraShakeOption.IsOn(world));

        settings.Values.Ghost = false;
        // Changing Values does nothing by itself; this call carries it into the world, the ghost
        // and camera shake included.
        settings.ApplyAssistsTo(world);

        Assert.False(Ghosts.Of(world)!.Visible);
    }
}
