using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Ghost;

/// <summary>
/// The split on the level-complete panel: this finish against the best before it, in hundredths of
/// the level clock: "−1.23" in green when ahead, "+0.40" in red when behind. A first finish has no
/// best to race, and shows nothing.
/// </summary>
public sealed class GhostSplit : Script
{
    public Color AheadColor = new(0.18f, 0.62f, 0.27f);
    public Color BehindColor = new(0.9f, 0.22f, 0.21f);

    /// <summary>The caption beside the number ("vs best"), shown with it.</summary>
    public SceneObject? Caption;

    internal void Show(float time, float bestBefore)
    {
        var label = Object.GetComponent<TextLabel>();
        if (label is null || !float.IsFinite(bestBefore) || bestBefore >= StoreKeys.NoBestTime)
        {
            return;
        }
        var hundredths = Hundredths(time) - Hundredths(bestBefore);
        label.Text = Text(hundredths);
        if (hundredths != 0)
        {
            label.Color = hundredths < 0 ? AheadColor : BehindColor;
        }
        Caption?.SetActive(true);
    }

    /// <summary>"−1.23", "+0.40", "0.00": a sign (the minus is the typographic one), seconds and two decimals.</summary>
    public static string Text(int hundredths)
    {
        var sign = hundredths < 0 ? "\u2212" : hundredths > 0 ? "+" : string.Empty;
        var size = Math.Abs((long)hundredths);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{sign}{size / 100}.{size % 100:00}");
    }

    private static int Hundredths(float seconds) => (int)MathF.Round(seconds * 100f);
}
