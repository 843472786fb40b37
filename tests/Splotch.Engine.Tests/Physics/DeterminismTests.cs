/*
 * Checks that the physics engine is deterministic down to the last float bit. RunPileUp builds one
 * fixed scene, runs it for 300 frames and turns the end positions and rotations into text; the
 * test compares two runs in this process, then a run in a child process. The child is this same
 * assembly started through dotnet with a startup hook, which writes RunPileUp's text to standard
 * output when the probe variable is "1". Sweep moves the kinematic box during the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Physics;

public class DeterminismTests
{
    public const string ProbeVariable = "SPLOTCH_PHYSICS_PROBE";

    [Fact]
    public void The_same_scene_gives_bit_identical_positions_in_this_process_and_in_another()
    {
        var first = RunPileUp();
        var second = RunPileUp();
        Assert.Equal(first, second);

        var assembly = typeof(DeterminismTests).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly is started by hand with exec, so its runtime configuration and dependency
        // files are named explicitly, both derived from the assembly's own path.
        foreach (var argument in new[] { "exec", "--runtimeconfig", Path.ChangeExtension(assembly, ".runtimeconfig.json"), "--depsfile", Path.ChangeExtension(assembly, ".deps.json"), assembly })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[ProbeVariable] = "1";
        using var child = Process.Start(start)!;
        // Output is read to its end before WaitForExit, because a child that fills the pipe blocks
        // until someone reads it.
        var output = child.StandardOutput.ReadToEnd();
        var errors = child.StandardError.ReadToEnd();
        child.WaitForExit();

        Assert.True(child.ExitCode == 0, errors);
        Assert.Equal(first, output.Trim());
    }

    /// <summary>Balls and boxes dropped on a slope and a kinematic sweeper, with a hanging chain; every position as float bits.</summary>
    public static string RunPileUp()
    {
        var roots = new List<SceneObject>
        {
            PhysicsScene.Ground(width: 30f),
            EngineWorld.Object("slope", new PolygonCollider2D { Points = [new Vector2(-6f, 0f), new Vector2(0f, 0f), new Vector2(-6f, 3f)] }),
            EngineWorld.Object("sweeper", new Rigidbody2D { BodyType = BodyType.Kinematic }, new BoxCollider2D { Size = new Vector2(0.5f, 2f) }, new Sweep()).At(8f, 1f),
        };
        // Three rows of eight, balls at even i and boxes at odd i. For example i = 10 is column 2,
        // row 1: a ball at (-2.4, 5.2) with radius 0.4.
        for (var i = 0; i < 24; i++)
        {
            var x = -5f + (i % 8) * 1.3f;
            var y = 4f + (i / 8) * 1.2f;
            roots.Add(i % 2 == 0
                ? PhysicsScene.Ball("body" + i, x, y, 0.3f + (i % 3) * 0.1f)
                : EngineWorld.Object("body" + i, new Rigidbody2D { Mass = 0.5f + i * 0.1f }, new BoxCollider2D { Size = new Vector2(0.6f, 0.4f) }).At(x, y));
        }
        var anchor = EngineWorld.Object("anchor", new Rigidbody2D { BodyType = BodyType.Kinematic }).At(3f, 8f);
        var link = PhysicsScene.Ball("link", 4f, 8f, 0.2f, new DistanceJoint2D { ConnectedBody = anchor.GetComponent<Rigidbody2D>(), Distance = 1.5f });
        roots.Add(anchor);
        roots.Add(link);
        var world = EngineWorld.Start(roots.ToArray());
        world.Frames(300);
        var text = new StringBuilder();
        foreach (var root in roots)
        {
            var obj = world.Get(root.Name);
            var position = obj.Transform.Position;
            // Hex bits make the comparison exact, where rounded decimals could hide a difference
            // in the last bit; 1.0 becomes 3F800000.
            text.Append(obj.Name).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(position.X).ToString("X8", CultureInfo.InvariantCulture)).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(position.Y).ToString("X8", CultureInfo.InvariantCulture)).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(obj.Transform.Rotation).ToString("X8", CultureInfo.InvariantCulture)).Append(';');
        }
        return text.ToString();
    }
}

/// <summary>Moves its object left and right along x in the frame step, as level movers do.</summary>
public sealed class Sweep : Script
{
    private float _time;

    protected internal override void OnFrame()
    {
        _time += Time.DeltaTime;
        // Computed from the total time, not added to the last position: x starts at 8, where the
        // scene places the sweeper, and swings between 2 and 14.
        Transform.LocalPosition = new Vector3(8f - 6f * MathF.Sin(_time), 1f, 0f);
    }
}
