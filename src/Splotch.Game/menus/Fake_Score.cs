using System.Globalization;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>
/// A row of the rank board, made up on the device. Rows named "1", "2", … show their entry of
/// <see cref="Names"/> and <see cref="Scores"/>; the player's row "YOR_RANK_PLACE" draws a place
/// around eight thousand on the first showing (or whenever the stored place is under 200), and
/// lets it drift 2 to 16 places further down on every later one.
/// </summary>
public sealed class Fake_Score : Script
{
    /// <summary>Places below this are drawn anew.</summary>
    public const int RedrawBelow = 200;

    public const int FirstPlaceLowest = 7932;
    public const int FirstPlaceHighest = 8722;
    public const int DriftLowest = 2;
    public const int DriftHighest = 16;

    /// <summary>Places gained per second of the stored player time.</summary>
    public const int PlacesPerSecond = 97;

    /// <summary>The texts-table key of the suffix after the player's time (" sec").</summary>
    public const string SecondsSuffixKey = "rank.seconds";

    public string[] Names = [];
    public string[] Scores = [];

    protected override void OnStart()
    {
        SetText(Object, Object.Name + ".");
        if (Object.Name == ObjectNames.YourRankPlace)
        {
            ShowPlayer();
            return;
        }
        var row = int.Parse(Object.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        foreach (var child in Transform.Children)
        {
            var part = child.Object;
            if (part.Name == ObjectNames.RankName)
            {
                SetText(part, Names[row - 1]);
            }
            if (part.Name == ObjectNames.RankScore)
            {
                SetText(part, Scores[row - 1] + SecondsSuffix());
            }
        }
    }

    private void ShowPlayer()
    {
        var store = World.Store;
        var stored = store.Get(StoreKeys.RankPosition);
        var timer = store.Get(StoreKeys.Timer);
        var place = stored < RedrawBelow
            ? World.Random.Range(FirstPlaceLowest, FirstPlaceHighest + 1) - PlacesPerSecond * timer
            : stored + World.Random.Range(DriftLowest, DriftHighest + 1);
        store.Set(StoreKeys.RankPosition, place);
        SetText(FindText(ObjectNames.YourPlace), NumberText.Of(store.Get(StoreKeys.RankPosition)));
        SetText(FindText(ObjectNames.YourTime), NumberText.Of(timer) + SecondsSuffix());
    }

    private string SecondsSuffix() => World.Content.Texts.Get(SecondsSuffixKey, World.Environment.Language);

    private SceneObject FindText(string name) =>
        Find(name) ?? throw new InvalidOperationException($"the rank board has no active object '{name}'");

    private static void SetText(SceneObject target, string text)
    {
        var label = target.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"'{target.Path}' has no text label");
        label.Text = text;
    }
}
