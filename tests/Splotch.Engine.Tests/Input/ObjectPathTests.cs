using System.Numerics;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Input;

/// <summary>Names that repeat, as a menu's level tiles and shop items do: a path or the camera's view tells them apart, never a silent pick.</summary>
public class ObjectPathTests
{
    /// <summary>
    /// A camera at the origin (half-height 5); two panels with a child "3" each, one in view and
    /// one 100 units away; two roots "twin" both in view; a hidden "ghost".
    /// </summary>
    private static World Scene()
    {
        var near = EngineWorld.Object("near_panel").WithChild(EngineWorld.Object("3"), new Vector3(1, 0, 0));
        var far = EngineWorld.Object("far_panel").WithChild(EngineWorld.Object("3"), new Vector3(1, 0, 0));
        var ghost = EngineWorld.Object("ghost");
        ghost.SetActive(false);
        var world = EngineWorld.Start(
            EngineWorld.Object("camera", new Camera { Size = 5 }),
            EngineWorld.Object("menu").WithChild(near),
            far,
            EngineWorld.Object("twin"),
            EngineWorld.Object("twin"),
            ghost);
        world.Get("camera").Transform.Position = new Vector3(0, 0, -10);
        world.Get("far_panel").Transform.Position = new Vector3(-100, 0, 0);
        return world;
    }

    [Theory]
    [InlineData("3", false, ObjectMatch.Found, "menu/near_panel/3")]
    [InlineData("far_panel/3", false, ObjectMatch.Found, "far_panel/3")]
    [InlineData("menu/near_panel/3", false, ObjectMatch.Found, "menu/near_panel/3")]
    [InlineData("menu/3", false, ObjectMatch.Missing, null)]
    [InlineData("twin", false, ObjectMatch.Ambiguous, null)]
    [InlineData("ghost", false, ObjectMatch.Missing, null)]
    [InlineData("ghost", true, ObjectMatch.Found, "ghost")]
    public void A_name_or_a_path_from_a_named_ancestor_finds_one_object(string path, bool includeInactive, ObjectMatch expected, string? found)
    {
        var match = ObjectPath.Resolve(Scene(), path, includeInactive, out var target, out _);

        Assert.Equal(expected, match);
        Assert.Equal(found, target?.Path);
    }

    [Fact]
    public void A_tap_on_a_name_two_objects_in_view_share_is_an_error_naming_the_line_and_a_path_is_tapped()
    {
        var world = Scene();
        var script = InputScript.Parse("f0 tap @far_panel/3\nf1 tap @twin\n", "menu.input");

        script.Apply(world.Input, world, 0, 0);
        var where = world.MainCamera!.ScreenToWorld(world.Input.PointerPosition);
        Assert.Equal(new Vector2(-99, 0), new Vector2(MathF.Round(where.X, 3), MathF.Round(where.Y, 3)));
        world.RunFrame(EngineWorld.Frame);

        var error = Assert.Throws<InputScriptException>(() => script.Apply(world.Input, world, 1, world.Time.GameSeconds));
        Assert.StartsWith("menu.input:2: cannot tap: 'twin' names 2 objects (twin, twin)", error.Message);
    }
}
