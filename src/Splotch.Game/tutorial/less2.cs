using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Tutorial;

/// <summary>A lesson that freezes the game at its start and ends, running again, once the hero "face" is higher than 3.</summary>
public sealed class less2 : Script
{
    public const float Height = 3f;

    private SceneObject? face;

    protected override void OnCreate() => face = Find(ObjectNames.Face);

    protected override void OnStart() => Time.TimeScale = 0f;

    protected override void OnFrame()
    {
        if (face is null)
        {
            return;
        }
        if (face.Transform.Position.Y > Height)
        {
            Remove(Object);
            Time.TimeScale = 1f;
        }
    }
}
