using Splotch.Engine.Objects;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// A door whose wall moves in its local y: "Open" sinks it for good (the wall and this script go once
/// it is below <see cref="minY"/>); "OpenPress" and "ClosePress" sink it to <see cref="minY"/> and raise
/// it back to where it stood. A message arriving mid-motion replaces the motion at once.
/// </summary>
public sealed class @door : Script
{
    private const float OpenSpeed = 1.5f;
    private const float PressSpeed = 1.7f;

    /// <summary>Values of <see cref="side"/>.</summary>
    public const int AtRest = 0;
    public const int Sinking = 1;
    public const int Rising = 2;

    public SceneObject? wall;
    public float minY;
    private float maxY;
    private int go;
    public int side;

    protected override void OnStart()
    {
        if (wall is not null)
        {
            maxY = wall.Transform.LocalPosition.Y;
        }
    }

    protected override void OnFrame()
    {
        if (wall is null)
        {
            return;
        }
        var step = Time.DeltaTime;
        var position = wall.Transform.LocalPosition;
        if (go == 1)
        {
            position.Y -= OpenSpeed * step;
            wall.Transform.LocalPosition = position;
            if (position.Y < minY)
            {
                // Both go at the end of the frame; the plate motion below still runs in this one.
                Remove(this);
                Remove(wall);
            }
        }
        if (side == Sinking)
        {
            position.Y -= PressSpeed * step;
            if (position.Y < minY)
            {
                position.Y = minY;
                side = AtRest;
            }
            wall.Transform.LocalPosition = position;
        }
        else if (side == Rising)
        {
            position.Y += PressSpeed * step;
            if (position.Y > maxY)
            {
                position.Y = maxY;
                side = AtRest;
            }
            wall.Transform.LocalPosition = position;
        }
    }

    /// <summary>"Open", from a one-shot button.</summary>
    public void Open() => go = 1;

    /// <summary>"OpenPress", from a pressure plate that became pressed.</summary>
    public void OpenPress() => side = Sinking;

    /// <summary>"ClosePress", from a pressure plate that became released.</summary>
    public void ClosePress() => side = Rising;
}
