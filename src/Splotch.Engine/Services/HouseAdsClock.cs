using Splotch.Engine.Objects;

namespace Splotch.Engine.Services;

/// <summary>Drives the house ads from the frame loop, so loads, countdowns and rewards happen inside a frame.</summary>
internal sealed class HouseAdsClock(HouseAdsSdk ads) : Script
{
    // Real time: an ad on screen keeps its clock while the game's time scale is 0.
    protected internal override void OnFrame() => ads.Advance(Time.UnscaledDeltaTime);
}
