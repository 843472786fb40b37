using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>
/// On the level-select panel's tutorial button: its <see cref="Highlight"/> (the "start here" call)
/// shows only to a player who has never entered level 1; afterwards the button stays, quietly.
/// </summary>
public sealed class TutorialOffer : Script
{
    public SceneObject? Highlight;

    /// <summary>True while level 1 has never been entered: its best time is unset until then.</summary>
    public static bool IsNewPlayer(Engine.Runtime.World world) =>
        world.Store.Get(StoreKeys.BestTime(SceneNames.Level(1))) == 0f;

    protected override void OnStart()
    {
        if (Highlight is not null && !IsNewPlayer(World))
        {
            Remove(Highlight);
        }
    }
}
