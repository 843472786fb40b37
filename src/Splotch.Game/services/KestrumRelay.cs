using Splotch.Engine.Objects;
using Splotch.Engine.Services;
using Splotch.Game.Foundation;

namespace Splotch.Game.Services;

/// <summary>
/// The analytics relay on the signal object "Kestrum": each frame it reports the event its height
/// names, if any, and clears the height whatever it was.
/// </summary>
public sealed class KestrumRelay : Script
{
    /// <summary>Moves the object to the origin, clearing any pending code.</summary>
    public void Reset() => SignalObject.Clear(Object);

    protected override void OnStart()
    {
        Object.KeepAcrossLoads();
        if (World.Services.Get<IAnalyticsSdk>() is null)
        {
            World.Log.Write("KestrumRelay: no analytics SDK is installed; events are cleared unreported");
        }
    }

    protected override void OnFrame()
    {
        var height = Transform.Position.Y;
        if (height == 0f)
        {
            return;
        }
        if (EventNameFor(height) is { } eventName)
        {
            World.Services.Get<IAnalyticsSdk>()?.LogEvent(eventName);
            Reset();
        }
        Reset();
    }

    /// <summary>The event a height stands for; the codes of even levels and of level 1 name none.</summary>
    private static string? EventNameFor(float height) => height switch
    {
        SignalCodes.KestrumPlay => AnalyticsEvents.Play,
        SignalCodes.KestrumHardcore => AnalyticsEvents.Hardcore,
        SignalCodes.KestrumSurvival => AnalyticsEvents.Survival,
        SignalCodes.KestrumLevelBase + 3 => AnalyticsEvents.Level3,
        SignalCodes.KestrumLevelBase + 5 => AnalyticsEvents.Level5,
        SignalCodes.KestrumLevelBase + 7 => AnalyticsEvents.Level7,
        SignalCodes.KestrumLevelBase + 9 => AnalyticsEvents.Level9,
        SignalCodes.KestrumLevelBase + 11 => AnalyticsEvents.Level11,
        SignalCodes.KestrumLevelBase + 13 => AnalyticsEvents.Level13,
        SignalCodes.KestrumLevelBase + 15 => AnalyticsEvents.Level15,
        _ => null,
    };
}
