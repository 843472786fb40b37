using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Hero;

/// <summary>
/// On the hero's detached eye object: when the level controller puts the body away at a finish,
/// the eyes go with it in a burst, instead of floating where the blob was. A death removes the
/// body, and the level controller takes the eyes then.
/// </summary>
public sealed class EyesLeave : Script
{
    /// <summary>The burst left where the hero finished; none when left empty.</summary>
    public SceneObject? burst;

    private SceneObject? face;

    protected override void OnStart() => face = Find(ObjectNames.Face);

    protected override void OnFrame()
    {
        if (face is null || face.IsRemoved || face.ActiveInHierarchy)
        {
            return;
        }
        if (burst is not null)
        {
            Instantiate(burst, Transform.Position);
        }
        Object.SetActive(false);
    }
}
