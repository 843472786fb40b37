using System.Globalization;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>
/// Dresses a level button (named by its level number) once from the store: best time, deaths,
/// number, earned stars, and the lock. A locked button is re-tagged "Button" so that a tap on it
/// only presses.
/// </summary>
public sealed class on_level_button : Script
{
    protected override void OnStart()
    {
        var store = World.Store;
        var level = Object.Name;
        var stars = store.Get(StoreKeys.Stars(level));
        // Removals wait for the end of the frame, so the walk sees every child.
        foreach (var child in Transform.Children)
        {
            var part = child.Object;
            switch (part.Name)
            {
                case ObjectNames.LevelTimer:
                    SetText(part, NumberText.Of(store.Get(StoreKeys.BestTime(level))));
                    break;
                case ObjectNames.LevelDeaths:
                    SetText(part, NumberText.Of(store.Get(StoreKeys.Deaths(level))));
                    break;
                case ObjectNames.LevelLabel:
                    SetText(part, level);
                    break;
                case ObjectNames.Lock:
                    if (store.Get(StoreKeys.Level) < LevelNumber())
                    {
                        Object.Tag = Tags.Button;
                    }
                    else
                    {
                        Remove(part);
                    }
                    break;
                case ObjectNames.Star1 when stars <= 2:
                case ObjectNames.Star2 when stars <= 1:
                case ObjectNames.Star3 when stars <= 0:
                    Remove(part);
                    break;
            }
        }
    }

    private int LevelNumber() =>
        int.TryParse(Object.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"level button '{Object.Path}' is not named by a level number");

    private static void SetText(SceneObject part, string text)
    {
        var label = part.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"'{part.Path}' has no text label");
        label.Text = text;
    }
}
