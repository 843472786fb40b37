using Splotch.Engine.Objects;
using Splotch.Game.Hero;

namespace Splotch.Game.Survival;

/// <summary>
/// On the hero of the survival run, which is the levels' hero: it must roll faster than the chaser's
/// top speed to stay ahead, and over an endless run the pieces it sheds must clear themselves away.
/// Sets both on the controller below it before the controller starts; a value left unset changes nothing.
/// </summary>
public sealed class SurvivalHero : Script
{
    /// <summary>Rolling speed in units per second.</summary>
    public float Speed;

    /// <summary>The piece left at each jump; it clears itself after 6 s, and jumps come about one a second.</summary>
    [PoolSize(8)]
    public SceneObject? HeroPiece;

    protected override void OnCreate()
    {
        var controller = Object.GetComponentInChildren<Control_face>();
        if (controller is null)
        {
            return;
        }
        if (Speed > 0f)
        {
            controller.Speed = Speed;
        }
        if (HeroPiece is not null)
        {
            controller.HeroPiece = HeroPiece;
        }
    }
}
