/*
 * Launches level 1 with or without a stored best, finishes it at 12.5 s and reads the split label
 * from the running world. The expected text is the finish minus the best: 12.50 - 13.73 gives
 * -1.23, written with the U+2212 minus sign. Both languages run inside each case, so the number
 * must come out the same while the caption follows the language.
 */
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;
using Splotch.Game.Ghost;
using Splotch.Game.Tests.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Ghost;

/// <summary>The level-complete panel's split: this finish against the best before it.</summary>
public class GhostSplitTests
{
    /// <param name="best">The stored best before the finish; 0 is a level never finished (its placeholder is written on entry).</param>
    [Theory]
    [InlineData(13.73f, "\u22121.23", "ahead")]
    [InlineData(12.10f, "+0.40", "behind")]
    [InlineData(12.50f, "0.00", "even")]
    [InlineData(0f, "", "first")]
    public void The_panel_shows_the_finish_against_the_best_before_it_in_both_languages(float best, string split, string kind)
    {
        foreach (var language in new[] { Engine.Runtime.SystemLanguage.English, Engine.Runtime.SystemLanguage.Russian })
        {
            var game = TestGame.Launch("1", store =>
            {
                // A best of 0 leaves the key unwritten, so the game starts as for a level without
                // a finish.
                if (best > 0f)
                {
                    store.SetFloat("1t", best);
                }
            }, language);
            game.RunFrames(1);
            game.FinishAfter(1250);

            var label = game.Find(ObjectNames.Split).GetComponent<TextLabel>()!;
            Assert.Equal(12.5f, game.Controller().CurTimer);
            Assert.Equal(split, label.Text);
            var colours = new GhostSplit();
            var panelText = new TextLabel().Color;
            // An even split and a first finish share the default label colour.
            Assert.Equal(kind switch { "ahead" => colours.AheadColor, "behind" => colours.BehindColor, _ => panelText }, label.Color);
            var caption = game.World.Objects.Find("split_caption");
            if (kind == "first")
            {
                Assert.Null(caption);
            }
            else
            {
                var expected = game.World.Content.Texts.Get("complete.split", language);
                Assert.Equal(expected, caption!.GetComponent<TextLabel>()!.Text);
            }
        }
    }
}
