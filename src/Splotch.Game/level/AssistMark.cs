using Splotch.Engine.Objects;
using Splotch.Game.Hero;

namespace Splotch.Game.Level;

/// <summary>On the level-complete panel's assist mark: shown only when an assist helped this finish.</summary>
public sealed class AssistMark : Script
{
    protected override void OnStart()
    {
        if (World.Services.Get<AssistOptions>() is not { AnyOn: true })
        {
            Object.SetActive(false);
        }
    }
}
