using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>
/// The main menu on the object "menu": routes taps to the controls, slides the view between the
/// main (x 0), level-select (x −50) and shop (x −100) panels, starts the game modes, raises the
/// analytics and ad signals and fills the counters.
/// </summary>
public sealed class menu : Script
{
    public const float MainPanelX = 0f;
    public const float LevelSelectPanelX = -50f;
    public const float ShopPanelX = -100f;

    /// <summary>Units per second of the glide towards a panel further left.</summary>
    public const float SlideSpeed = 200f;

    public const int SecretsTotal = 9;

    /// <summary>The rank board's scale: a hardcore time of 25 s is place 437, a survival time of 175 s is place 917.</summary>
    private const float HardcoreReferenceTime = 25f;
    private const float HardcoreReferencePlace = 437f;
    private const float SurvivalReferenceTime = 175f;
    private const float SurvivalReferencePlace = 917f;

    private const string InfinityText = "∞";

    /// <summary>How long a notice (a scene not built yet, a hardcore run without a gem) stays up.</summary>
    private const float NoticeSeconds = 2f;

    private float menuX;
    private SceneObject? comingSoon;
    private SceneObject? hardcoreNeedsGem;
    private SceneObject? shownNotice;
    private float noticeTimer;

    protected override void OnCreate() => World.Store.Set(StoreKeys.SkinOwned(0), 1);

    protected override void OnStart()
    {
        StoreKeys.WriteFirstRunDefaults(World.Store);
        comingSoon = Find(ObjectNames.ComingSoon);
        comingSoon?.SetActive(false);
        hardcoreNeedsGem = Find(ObjectNames.HardcoreNeedsGem);
        hardcoreNeedsGem?.SetActive(false);
        UpdateStaticMenu();
    }

    protected override void OnFrame()
    {
        RouteTap();
        Slide();
        HideNoticeWhenDue();
    }

    /// <summary>Performs the action of the tapped control; every control also plays the press effect.</summary>
    public void Buttons(SceneObject hit)
    {
        hit.AddComponent(new ButtonClickEffect());
        var name = hit.Name;
        if (name == ObjectNames.Play)
        {
            menuX = LevelSelectPanelX;
            SignalObject.Raise(World, ObjectNames.Kestrum, SignalCodes.KestrumPlay);
        }
        if (name == ObjectNames.Back)
        {
            menuX = MainPanelX;
        }
        if (name == ObjectNames.Shop)
        {
            menuX = ShopPanelX;
        }
        if (name == ObjectNames.Reward)
        {
            SignalObject.Raise(World, ObjectNames.Ads, SignalCodes.AdsRewardedVideo);
        }
        if (name == ObjectNames.HelpUs && IsBuiltOrSayComingSoon(SceneNames.Help))
        {
            World.LoadScene(SceneNames.Help);
        }
        if (name == ObjectNames.SurvivalButton && IsBuiltOrSayComingSoon(SceneNames.Survival))
        {
            World.LoadScene(SceneNames.Survival);
            SignalObject.Raise(World, ObjectNames.Kestrum, SignalCodes.KestrumSurvival);
        }
        if (name == ObjectNames.HardcoreButton && IsBuiltOrSayComingSoon(SceneNames.Hardcore))
        {
            // A run costs a gem; without one the tap says so rather than doing nothing.
            if (World.Store.Get(StoreKeys.Gem) >= 1)
            {
                StartHardcoreRun();
            }
            else
            {
                ShowNotice(hardcoreNeedsGem);
            }
        }
        if (hit.Tag == Tags.ButtonLevel && IsBuiltOrSayComingSoon(name))
        {
            var level = ParseLevelNumber(hit);
            SignalObject.Raise(World, ObjectNames.Kestrum, SignalCodes.KestrumLevel(level));
            World.LoadScene(name);
        }
        if (hit.Tag == Tags.Skin)
        {
            // A second press effect makes the skin item dip deeper than a plain control.
            hit.AddComponent(new ButtonClickEffect());
            hit.SendMessage(Messages.ClickSkin);
        }
    }

    /// <summary>Rewrites the seven counters from the progress store.</summary>
    public void UpdateStaticMenu()
    {
        var store = World.Store;
        var gems = NumberText.Of(store.Get(StoreKeys.Gem));
        SetText(ObjectNames.Gems, gems);
        SetText(ObjectNames.Gems2, gems);
        SetText(ObjectNames.Secrets, NumberText.Of(store.Get(StoreKeys.Secrets)) + " / " + NumberText.Of(SecretsTotal));
        var hardcoreTime = store.Get(StoreKeys.BestTime(SceneNames.Hardcore));
        SetText(ObjectNames.HardcoreTime, NumberText.Of(hardcoreTime));
        SetText(ObjectNames.HardcorePlace, PlaceText(HardcorePlace(hardcoreTime)));
        var survivalTime = store.Get(StoreKeys.BestTime(SceneNames.Survival));
        SetText(ObjectNames.SurvivalTime, NumberText.Of(survivalTime));
        SetText(ObjectNames.SurvivalPlace, PlaceText(SurvivalPlace(survivalTime)));
    }

    /// <summary>The rank place of a hardcore best time: lower times rank better. Single precision, divide first.</summary>
    private static float HardcorePlace(float hardcoreTime) => MathF.Ceiling(hardcoreTime / HardcoreReferenceTime * HardcoreReferencePlace);

    /// <summary>The rank place of a survival record: longer times rank better; no record yet is place infinity.</summary>
    private static float SurvivalPlace(float survivalTime) => MathF.Ceiling(SurvivalReferenceTime / survivalTime * SurvivalReferencePlace);

    private static string PlaceText(float place) => float.IsPositiveInfinity(place) ? InfinityText : NumberText.Of(place);

    private void RouteTap()
    {
        var hit = ColliderPicking.Tapped(World);
        if (hit is null)
        {
            return;
        }
        var tag = hit.Object.Tag;
        if (tag == Tags.Button || tag == Tags.ButtonLevel || tag == Tags.Skin)
        {
            Buttons(hit.Object);
        }
    }

    /// <summary>Glides left towards a smaller target; a larger target is reached at once.</summary>
    private void Slide()
    {
        var position = Transform.Position;
        if (position.X <= menuX)
        {
            position.X = menuX;
        }
        else
        {
            position.X -= SlideSpeed * Time.DeltaTime;
        }
        Transform.Position = position;
    }

    /// <summary>
    /// True when the scene is in the content. A control whose scene is not built yet shows the
    /// notice instead, and costs nothing.
    /// </summary>
    private bool IsBuiltOrSayComingSoon(string scene)
    {
        if (World.Content.HasScene(scene))
        {
            return true;
        }
        ShowNotice(comingSoon);
        return false;
    }

    /// <summary>Shows one notice for a moment; a new one replaces the one still up.</summary>
    private void ShowNotice(SceneObject? notice)
    {
        if (shownNotice != notice)
        {
            shownNotice?.SetActive(false);
        }
        shownNotice = notice;
        notice?.SetActive(true);
        noticeTimer = NoticeSeconds;
    }

    private void HideNoticeWhenDue()
    {
        if (noticeTimer <= 0f)
        {
            return;
        }
        noticeTimer -= Time.DeltaTime;
        if (noticeTimer <= 0f)
        {
            shownNotice?.SetActive(false);
            shownNotice = null;
        }
    }

    private void StartHardcoreRun()
    {
        var store = World.Store;
        store.Set(StoreKeys.Gem, store.Get(StoreKeys.Gem) - 1);
        UpdateStaticMenu();
        SignalObject.Raise(World, ObjectNames.Kestrum, SignalCodes.KestrumHardcore);
        World.LoadScene(SceneNames.Hardcore);
    }

    private static int ParseLevelNumber(SceneObject levelButton) =>
        int.TryParse(levelButton.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)
            ? level
            : throw new FormatException($"level button '{levelButton.Path}' is not named by a level number");

    private void SetText(string objectName, string text)
    {
        var label = Find(objectName)?.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"the menu has no active object '{objectName}' with a text label");
        label.Text = text;
    }
}
