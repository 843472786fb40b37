using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// Shuttles the object at constant speed between where it starts and its "EndPoint" child.
/// The position is recomputed from game time every frame, so it pauses with the time scale and
/// ignores any motion of its parent.
/// </summary>
public sealed class MovementAB : Script
{
    /// <summary>A leg turns back once more than this share of it is covered.</summary>
    private const float TurnFraction = 0.99f;

    private Vector3 startMarker;
    private Vector3 endMarker;
    public float speed;
    private float startTime;
    private float journeyLength;

    protected override void OnStart()
    {
        startMarker = Transform.Position;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Object.Name == ObjectNames.EndPoint)
            {
                endMarker = child.Position;
                Remove(child.Object);
            }
        }
        startTime = (float)Time.GameSeconds;
        journeyLength = Vector3.Distance(startMarker, endMarker);
    }

    protected override void OnFrame()
    {
        if (journeyLength == 0f)
        {
            // Both markers coincide: there is nowhere to go, and 0 / 0 must not place the object at NaN.
            Transform.Position = startMarker;
            return;
        }
        var fraction = ((float)Time.GameSeconds - startTime) * speed / journeyLength;
        Transform.Position = Vector3.Lerp(startMarker, endMarker, Math.Clamp(fraction, 0f, 1f));
        if (fraction > TurnFraction)
        {
            Resets();
        }
    }

    /// <summary>Turns back: the far marker becomes the start of a new leg beginning now.</summary>
    public void Resets()
    {
        (startMarker, endMarker) = (endMarker, startMarker);
        startTime = (float)Time.GameSeconds;
        journeyLength = Vector3.Distance(startMarker, endMarker);
    }
}
