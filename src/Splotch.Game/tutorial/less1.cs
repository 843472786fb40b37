using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Tutorial;

/// <summary>A lesson that freezes the game at its start and ends, running again, once the hero "face" is right of <see cref="x_more"/>.</summary>
public sealed class less1 : Script
{
    /// <summary>The line the hero must pass when <see cref="x_more"/> is left at 0.</summary>
    public const float DefaultLine = -1.5f;

    public float x_more;
    private SceneObject? face;

    protected override void OnCreate() => face = Find(ObjectNames.Face);

    protected override void OnStart()
    {
        if (x_more == 0f)
        {
            x_more = DefaultLine;
        }
        Time.TimeScale = 0f;
    }

    protected override void OnFrame()
    {
        if (face is null)
        {
            return;
        }
        if (face.Transform.Position.X > x_more)
        {
            Time.TimeScale = 1f;
            Remove(Object);
        }
    }
}
