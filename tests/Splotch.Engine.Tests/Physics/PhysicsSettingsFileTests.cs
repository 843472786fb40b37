/*
 * Checks how the optional physics settings file is read when content is loaded. Each test has
 * WriteContent lay out a small content folder on disk and passes it to ContentLibrary.Load, then
 * inspects either the resulting PhysicsSettings or the errors in the ContentException.
 */
using System.Numerics;
using Splotch.Engine.Content;
using Splotch.Engine.Physics;

namespace Splotch.Engine.Tests.Physics;

public class PhysicsSettingsFileTests
{
    /// <summary>
    /// Writes the least content used here, one scene with one object, and returns its root. Null
    /// leaves the settings file out altogether. The GUID in the path gives each call its own
    /// folder.
    /// </summary>
    private static string WriteContent(string? physics)
    {
        var root = Path.Combine(Path.GetTempPath(), "splotch-physics-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(root, ContentLibrary.ScenesFolder));
        File.WriteAllText(Path.Combine(root, ContentLibrary.BuildOrderFile), "scenes: [main]\n");
        File.WriteAllText(Path.Combine(root, ContentLibrary.ScenesFolder, "main.yaml"), "objects:\n  - name: a\n");
        if (physics is not null)
        {
            Directory.CreateDirectory(Path.Combine(root, PhysicsSettingsFile.Folder));
            File.WriteAllText(Path.Combine(root, PhysicsSettingsFile.Folder, PhysicsSettingsFile.FileName), physics);
        }
        return root;
    }

    [Fact]
    public void The_settings_file_sets_gravity_and_the_pairs_that_do_not_collide()
    {
        var content = ContentLibrary.Load(WriteContent("gravity: [0, -20]\nignore:\n  - [8, 9]\n  - [31, 0]\n"), ComponentRegistry.WithEngineComponents());

        Assert.Equal(new Vector2(0f, -20f), content.PhysicsSettings.Gravity);
        // The file lists [8, 9] and the query asks for (9, 8): an ignored pair counts in both
        // orders.
        Assert.False(content.PhysicsSettings.Collides(9, 8));
        Assert.False(content.PhysicsSettings.Collides(0, 31));
        Assert.True(content.PhysicsSettings.Collides(8, 8));
        // Layer 0 ignores only layer 31, so its mask has every bit set but the top one,
        // 0x7FFFFFFF.
        Assert.Equal(uint.MaxValue & ~(1u << 31), content.PhysicsSettings.MaskOf(0));
    }

    [Fact]
    public void Without_a_settings_file_every_layer_collides_under_earth_gravity()
    {
        var content = ContentLibrary.Load(WriteContent(null), ComponentRegistry.WithEngineComponents());

        Assert.Equal(new Vector2(0f, -9.81f), content.PhysicsSettings.Gravity);
        Assert.Equal(uint.MaxValue, content.PhysicsSettings.MaskOf(31));
    }

    /// <summary>
    /// Each row holds the case name, the file text, the expected line counted from 1, and part of
    /// the message. Layers run from 0 to 31, so 32 is refused, and [9, 8] repeats [8, 9].
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenFiles => new()
    {
        { "unknown key", "gravity: [0, -9.81]\nlayers: 3\n", 2, "unknown key 'layers'" },
        { "gravity not a vector", "gravity: down\n", 1, "gravity: expected [x, y]" },
        { "layer out of range", "ignore:\n  - [8, 9]\n  - [8, 32]\n", 3, "a pair of layers" },
        { "pair listed twice", "ignore:\n  - [8, 9]\n  - [9, 8]\n", 3, "listed twice" },
        { "ignore not a list", "ignore: 8\n", 1, "expected a list of layer pairs" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_settings_file_names_its_file_line_and_problem(string why, string physics, int line, string message)
    {
        var error = Assert.Throws<ContentException>(() => ContentLibrary.Load(WriteContent(physics), ComponentRegistry.WithEngineComponents()));

        // One mistake must give exactly one error; the rest of the content is valid, so it adds
        // none.
        var reported = Assert.Single(error.Errors);
        Assert.Equal("content/settings/physics.yaml", reported.File);
        // Assert.True is used so that a failure shows the case name along with the line reported.
        Assert.True(reported.Line == line, $"{why}: line {reported.Line}");
        Assert.Contains(message, reported.Message);
    }
}
