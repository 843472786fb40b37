/*
 * Checks that TextLabel gives the same content through Text and Characters, whichever way it was
 * set, and that clones do not share characters.
 */
using Splotch.Engine.Rendering;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Rendering;

public class TextLabelTests
{
    [Fact]
    public void Text_set_from_characters_reads_back_and_a_clone_keeps_its_own_characters()
    {
        var template = EngineWorld.Object("clock", new TextLabel());
        var world = EngineWorld.Start(EngineWorld.Object("anchor"));
        var label = template.GetComponent<TextLabel>()!;
        label.SetText("12.34");

        var copy = world.Instantiate(template, default).GetComponent<TextLabel>()!;
        // Changed after cloning, with a shorter text, so a shared buffer would show in the copy.
        label.SetText("9");

        Assert.Equal("9", label.Text);
        Assert.Equal("12.34", copy.Text);
        Assert.Equal("12.34", copy.Characters.ToString());
        copy.Text = "plain";
        Assert.Equal("plain", copy.Characters.ToString());
    }
}
