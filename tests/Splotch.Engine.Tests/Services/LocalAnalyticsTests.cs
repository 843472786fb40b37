/*
 * Checks that analytics events go to the run record and, when allowed, to a local text file. The
 * first two tests build LocalAnalytics directly with a chosen path; the last goes through
 * LocalServices.Install, where the settings and the command line decide whether there is a file. A
 * temporary folder holds the output, and xUnit calls Dispose after each test to release it.
 */
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Engine.Tests.Storage;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Services;

public sealed class LocalAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RunRecord _record = new();
    private readonly GameLog _log = new();
    private readonly FixedEnvironment _environment = new(new DateTime(2026, 12, 18, 10, 14, 5), SystemLanguage.English);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_event_is_recorded_and_appended_as_one_line_of_local_iso_time_and_name()
    {
        // The test does not create the data and splotch folders itself; writing the first event
        // has to.
        var file = Path.Combine(_folder.Path, "data", "splotch", LocalServices.EventsFileName);
        var analytics = new LocalAnalytics("key", _environment, _record, _log, file);

        analytics.LogEvent("play");
        // The clock moves past midnight between the events, so each line must carry the time of
        // its own call.
        _environment.LocalNow = new DateTime(2026, 12, 19, 0, 0, 1);
        analytics.LogEvent("level3");

        Assert.Equal("2026-12-18T10:14:05 play\n2026-12-19T00:00:01 level3\n", File.ReadAllText(file));
        Assert.Equal(["play", "level3"], _record.Analytics);
    }

    [Fact]
    public void An_events_file_that_cannot_be_written_is_logged_and_the_event_still_recorded()
    {
        // A folder's path is given as the file, which makes the write fail.
        var analytics = new LocalAnalytics("key", _environment, _record, _log, _folder.Path);

        analytics.LogEvent("play");

        Assert.Equal(["play"], _record.Analytics);
        Assert.Contains(_log.Lines, line => line.StartsWith("analytics: event 'play' not written", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file is expected only in the row where both switches are on; either one alone keeps it
    /// off.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_events_file_is_written_only_when_the_settings_and_the_command_line_both_allow_it(bool settingOn, bool commandLineOn, bool expectFile)
    {
        var world = EngineWorld.Start(EngineWorld.Scene("main"));
        var settings = new ServicesSettings
        {
            Ads = new AdSettings
            {
                ApplicationId = "a",
                InterstitialUnitId = "i",
                RewardedUnitId = "r",
                HouseAds = [new HouseAdCreative { TitleKey = "ads.house.survival.title", TextKey = "ads.house.survival.text", Accent = Color.White }],
            },
            Analytics = new AnalyticsSettings { Key = "key", WriteEventsFile = settingOn },
        };
        var services = LocalServices.Install(world, settings, commandLineOn, _folder.Path);

        // Fetched through the world's services, which also shows that Install registered it there.
        world.Services.Get<IAnalyticsSdk>()!.LogEvent("survival");

        Assert.Equal(expectFile, File.Exists(Path.Combine(_folder.Path, LocalServices.EventsFileName)));
        // When writing is off the path itself is null.
        Assert.Equal(expectFile, services.Analytics.EventsFile is not null);
        // The event reaches the world's record in every row, with or without a file.
        Assert.Equal(["survival"], world.Record.Analytics);
    }
}
