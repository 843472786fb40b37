using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>
/// The one-shot scale dip of presses and pops: the object jumps at once to a multiple of its size (below 1
/// a press, above 1 a pop), then returns toward its former x scale at a rate in scale units per second, every
/// axis taken from x. Back at its size it is set exactly to it and the script goes.
/// </summary>
public abstract class ScaleDipEffect(float startFactor, float unitsPerSecond) : Script, IScaleReach
{
    public float ScaleReach => startFactor;

    private float speed;
    private float start_x;

    protected override void OnStart()
    {
        start_x = Transform.LocalScale.X;
        Transform.LocalScale *= startFactor;
        speed = unitsPerSecond;
    }

    protected override void OnFrame()
    {
        // A press grows back up to the former size; a pop shrinks back down to it.
        var growing = startFactor < 1f;
        var change = Time.DeltaTime * speed;
        Transform.LocalScale = new Vector3(Transform.LocalScale.X + (growing ? change : -change));
        var x = Transform.LocalScale.X;
        if (growing ? x <= start_x : x >= start_x)
        {
            return;
        }
        Transform.LocalScale = new Vector3(start_x);
        if (OnReturned())
        {
            Remove(this);
        }
    }

    /// <summary>Runs each time the object is back at its size; false keeps the script, which dips nothing more and tries again next frame.</summary>
    protected virtual bool OnReturned() => true;
}
