using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Foundation;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// Builds a segment chain under the hero from the scene object "s1": segment k gets the joint distance
/// 0.5 × (k + 1) / n and the scale 0.9 − k × 0.68 / n. Even segments hang on the body "s1" hangs on,
/// each odd one on the even one before it.
/// </summary>
public sealed class generateDish : Script
{
    private const float FirstScale = 0.9f;
    private const float LastScaleFloor = 0.22f;
    private const float LongestDistance = 0.5f;

    private SceneObject? face;
    private SceneObject? s1;
    public int count_segment;
    private float dest_segment;
    private float size_segment;
    private float dest_segment2;
    private float size_segment2;
    private SceneObject? g1;
    private int tab;

    protected override void OnCreate()
    {
        face = Find(ObjectNames.Face);
        s1 = Find(ObjectNames.ChainSegment);
    }

    protected override void OnStart()
    {
        var n = count_segment;
        if (n <= 0 || face is null || s1 is null)
        {
            return;
        }
        size_segment = FirstScale;
        dest_segment2 = LongestDistance / n;
        size_segment2 = (FirstScale - LastScaleFloor) / n;
        dest_segment = LongestDistance / n;
        for (var k = 0; k < n; k++)
        {
            var segment = Instantiate(s1, s1.Transform.Position, s1.Transform.Rotation);
            var joint = segment.GetComponent<DistanceJoint2D>();
            if (joint is null)
            {
                return;
            }
            joint.Distance = dest_segment;
            segment.Transform.LocalScale = new Vector3(size_segment);
            segment.Transform.SetParent(face.Transform);
            if (tab == 1 && g1 is not null)
            {
                joint.ConnectedBody = g1.GetComponent<Rigidbody2D>();
            }
            else
            {
                g1 = segment;
            }
            joint.Refresh();
            tab = 1 - tab;
            dest_segment += dest_segment2;
            size_segment -= size_segment2;
            count_segment--;
        }
    }
}
