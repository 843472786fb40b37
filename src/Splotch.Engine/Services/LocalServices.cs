using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Services;

/// <summary>The local ads and analytics SDKs of a desktop build, installed into a world's services.</summary>
public sealed class LocalServices
{
    public const string EventsFileName = "events.log";

    /// <summary>The kept object whose script moves the house ads on each frame.</summary>
    public const string ClockObjectName = "house ads clock";

    private LocalServices(HouseAdsSdk ads, LocalAnalytics analytics)
    {
        Ads = ads;
        Analytics = analytics;
    }

    public HouseAdsSdk Ads { get; }

    public LocalAnalytics Analytics { get; }

    /// <summary>
    /// Puts <see cref="IAdsSdk"/>, <see cref="HouseAdsSdk"/>, <see cref="IAnalyticsSdk"/> and the ad
    /// account (<see cref="AdSettings"/>) into <paramref name="world"/>'s services, and adds the object
    /// that ticks the ads, kept across loads. Call it before the first frame, before or after Start.
    /// </summary>
    /// <param name="analyticsToFile">False (--no-analytics) keeps events out of the events file whatever the settings say.</param>
    /// <param name="dataDirectory">The player's data folder, which holds the events file; the program names it.</param>
    /// <param name="viewer">Window when a host draws the ads and the player closes them; None for headless runs.</param>
    public static LocalServices Install(World world, ServicesSettings settings, bool analyticsToFile, string dataDirectory, AdViewer viewer = AdViewer.None)
    {
        if (world.Services.Get<IAdsSdk>() is not null)
        {
            throw new InvalidOperationException("The world already has an ads SDK; install the services once.");
        }
        var ads = new HouseAdsSdk(settings.Ads, world.Content.Texts, world.Environment, world.Record, world.Log, viewer);
        var eventsFile = analyticsToFile && settings.Analytics.WriteEventsFile ? Path.Combine(dataDirectory, EventsFileName) : null;
        var analytics = new LocalAnalytics(settings.Analytics.Key, world.Environment, world.Record, world.Log, eventsFile);
        world.Services.Set<IAdsSdk>(ads);
        world.Services.Set(ads);
        world.Services.Set<IAnalyticsSdk>(analytics);
        world.Services.Set(settings.Ads);
        var clock = world.Instantiate(new SceneObject(ClockObjectName), Vector3.Zero);
        clock.AddComponent(new HouseAdsClock(ads));
        clock.KeepAcrossLoads();
        return new LocalServices(ads, analytics);
    }
}
