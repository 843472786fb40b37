using Splotch.Engine.Content;
using Splotch.Engine.Services;
using Splotch.Engine.Tests.Storage;

namespace Splotch.Engine.Tests.Services;

public sealed class ServicesSettingsTests : IDisposable
{
    private const string ValidSettings = """
        ads:
          application_id: "app~1"
          interstitial_unit_id: "app/inter"
          rewarded_unit_id: "app/reward"
          house_ads:
            - accent: "#FFC83D"
              title: { en: "Levels", ru: "Уровни" }
              text: { en: "Three stars." }
        analytics:
          key: "key-1"
          write_events_file: true
        """;

    private const string SettingsFile = "content/settings/services.yaml";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Valid_settings_are_read_into_the_account_house_ads_and_analytics()
    {
        var settings = Load(ValidSettings);

        Assert.Equal(("app~1", "app/inter", "app/reward"), (settings.Ads.ApplicationId, settings.Ads.InterstitialUnitId, settings.Ads.RewardedUnitId));
        var creative = Assert.Single(settings.Ads.HouseAds);
        Assert.Equal(("Уровни", "Three stars."), (creative.Title.In("ru"), creative.Text.In("ru")));
        Assert.Equal(("key-1", true), (settings.Analytics.Key, settings.Analytics.WriteEventsFile));
        Assert.DoesNotContain("app~1", settings.Ads.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("  rewarded_unit_id: \"app/reward\"\n", "", 2, "ads: missing 'rewarded_unit_id:'")]
    [InlineData("\"app~1\"", "\"app 1\"", 2, "ads/application_id: expected an id")]
    [InlineData("  house_ads:", "  colour: red\n  house_ads:", 5, "ads: unknown key 'colour'")]
    [InlineData("\"#FFC83D\"", "gold", 6, "ads/house_ads/1/accent: expected a colour")]
    [InlineData("{ en: \"Levels\", ru: \"Уровни\" }", "{ ru: \"Уровни\" }", 7, "ads/house_ads/1/title: needs an 'en:' text")]
    [InlineData("write_events_file: true", "write_events_file: yes", 11, "analytics/write_events_file: expected true or false")]
    [InlineData("\"key-1\"", "\"key-1", 10, "bad YAML")]
    public void A_mistake_is_reported_with_file_line_and_setting_without_quoting_an_id(string original, string replacement, int line, string expected)
    {
        var exception = Assert.Throws<ContentException>(() => Load(ValidSettings.Replace(original, replacement, StringComparison.Ordinal)));

        Assert.Contains(exception.Errors, error => error.ToString().StartsWith($"{SettingsFile}:{line}: {expected}", StringComparison.Ordinal));
        Assert.DoesNotContain("app 1", exception.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_settings_file_is_an_error()
    {
        var exception = Assert.Throws<ContentException>(() => ServicesSettings.Load(Content()));

        Assert.Equal($"{SettingsFile}:0: missing: it holds the ad account ('ads:') and the analytics settings ('analytics:')", Assert.Single(exception.Errors).ToString());
    }

    private ServicesSettings Load(string yaml)
    {
        var content = Content();
        Directory.CreateDirectory(Path.Combine(content.Root, ServicesSettings.Folder));
        File.WriteAllText(Path.Combine(content.Root, ServicesSettings.Folder, ServicesSettings.FileName), yaml);
        return ServicesSettings.Load(content);
    }

    private ContentLibrary Content()
    {
        var root = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(root, ContentLibrary.ScenesFolder));
        File.WriteAllText(Path.Combine(root, ContentLibrary.BuildOrderFile), "scenes: [boot]\n");
        File.WriteAllText(Path.Combine(root, ContentLibrary.ScenesFolder, "boot.yaml"), "objects: []\n");
        return ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents());
    }
}
