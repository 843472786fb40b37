/*
 * Checks how ServicesSettings.Load turns services.yaml into ad and analytics settings, and how it
 * words its errors. Each test starts from one valid YAML text, breaks at most one thing in it or
 * in the texts table, and passes both to the Load helper. That helper first has Content build a
 * minimal content folder on disk, then writes the settings file into it and loads it. Failures are
 * expected as a ContentException whose errors begin with the file, the line and the path of the
 * setting.
 */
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
              title: ads.levels.title
              text: ads.levels.text
        analytics:
          key: "key-1"
          write_events_file: true
        """;

    /// <summary>
    /// The path as error messages spell it, with forward slashes and without the temp folder in
    /// front.
    /// </summary>
    private const string SettingsFile = "content/settings/services.yaml";

    /// <summary>The house ad's texts and the labels every card shows.</summary>
    private const string Texts = """
        ads.levels.title: { en: "Levels", ru: "Уровни" }
        ads.levels.text: { en: "Three stars.", ru: "Три звезды." }
        ads.badge: { en: "Ad", ru: "Реклама" }
        ads.badge_rewarded: { en: "Rewarded video", ru: "Видео с наградой" }
        ads.close: { en: "Close", ru: "Закрыть" }
        ads.close_without_reward: { en: "Close without reward", ru: "Закрыть без награды" }
        ads.close_in: { en: "Close in {0} s", ru: "Закрыть через {0} с" }
        ads.reward_in: { en: "Reward in {0} s", ru: "Награда через {0} с" }
        ads.reward_earned: { en: "Reward earned", ru: "Награда получена" }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the content
    /// files of another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Valid_settings_are_read_into_the_account_house_ads_and_analytics()
    {
        var settings = Load(ValidSettings);

        Assert.Equal(("app~1", "app/inter", "app/reward"), (settings.Ads.ApplicationId, settings.Ads.InterstitialUnitId, settings.Ads.RewardedUnitId));
        var creative = Assert.Single(settings.Ads.HouseAds);
        Assert.Equal(("ads.levels.title", "ads.levels.text"), (creative.TitleKey, creative.TextKey));
        Assert.Equal(("key-1", true), (settings.Analytics.Key, settings.Analytics.WriteEventsFile));
        // Printing the ad settings must not give away the application id.
        Assert.DoesNotContain("app~1", settings.Ads.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("  rewarded_unit_id: \"app/reward\"\n", "", 2, "ads: missing 'rewarded_unit_id:'")]
    [InlineData("\"app~1\"", "\"app 1\"", 2, "ads/application_id: expected an id")]
    [InlineData("  house_ads:", "  colour: red\n  house_ads:", 5, "ads: unknown key 'colour'")]
    [InlineData("\"#FFC83D\"", "gold", 6, "ads/house_ads/1/accent: expected a colour")]
    [InlineData("title: ads.levels.title", "title: ads.levels.name", 7, "ads/house_ads/1/title: house ad: no text 'ads.levels.name' in content/texts.yaml")]
    [InlineData("write_events_file: true", "write_events_file: yes", 11, "analytics/write_events_file: expected true or false")]
    [InlineData("\"key-1\"", "\"key-1", 10, "bad YAML")]
    public void A_mistake_is_reported_with_file_line_and_setting_without_quoting_an_id(string original, string replacement, int line, string expected)
    {
        var exception = Assert.Throws<ContentException>(() => Load(ValidSettings.Replace(original, replacement, StringComparison.Ordinal)));

        // Only the start of one error has to match, so the wording after the expected part may
        // change and further errors may stand beside it.
        Assert.Contains(exception.Errors, error => error.ToString().StartsWith($"{SettingsFile}:{line}: {expected}", StringComparison.Ordinal));
        // Matters for the row that turns "app~1" into "app 1": the message names the setting but
        // must not repeat the bad value.
        Assert.DoesNotContain("app 1", exception.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_label_of_the_cards_must_be_in_the_texts_table()
    {
        var exception = Assert.Throws<ContentException>(() => Load(ValidSettings, Texts.Replace("ads.reward_earned", "ads.reward_got", StringComparison.Ordinal)));

        Assert.Equal($"{SettingsFile}:6: ads/house_ads: the house ad cards' labels: no text 'ads.reward_earned' in content/texts.yaml (add it there with its en: and ru: texts)", Assert.Single(exception.Errors).ToString());
    }

    [Fact]
    public void A_missing_settings_file_is_an_error()
    {
        var exception = Assert.Throws<ContentException>(() => ServicesSettings.Load(Content()));

        Assert.Equal($"{SettingsFile}:0: missing: it holds the ad account ('ads:') and the analytics settings ('analytics:')", Assert.Single(exception.Errors).ToString());
    }

    private ServicesSettings Load(string yaml, string texts = Texts)
    {
        // Content has to run first, because it creates the root folder that the settings file is
        // then written under.
        var content = Content(texts);
        Directory.CreateDirectory(Path.Combine(content.Root, ServicesSettings.Folder));
        File.WriteAllText(Path.Combine(content.Root, ServicesSettings.Folder, ServicesSettings.FileName), yaml);
        return ServicesSettings.Load(content);
    }

    private ContentLibrary Content(string texts = Texts)
    {
        var root = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, TextTable.FileName), texts);
        Directory.CreateDirectory(Path.Combine(root, ContentLibrary.ScenesFolder));
        // The build order names the scene 'boot', which the next write supplies with an empty
        // object list.
        File.WriteAllText(Path.Combine(root, ContentLibrary.BuildOrderFile), "scenes: [boot]\n");
        File.WriteAllText(Path.Combine(root, ContentLibrary.ScenesFolder, "boot.yaml"), "objects: []\n");
        return ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents());
    }
}
