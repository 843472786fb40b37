using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Survival;

/// <summary>
/// On "_SURVIVAL_GENERATION": lays the survival course, one segment every 14 units along world x,
/// each a copy of a template drawn at random. Five are laid at the start; every segment that falls
/// far behind the hero asks for one more with "AddNewEnemy", so five stand at any time.
/// </summary>
public sealed class SurvivalGeneration : Script
{
    /// <summary>The length of one segment: the next one starts this much further along x.</summary>
    public const int SegmentLength = 14;

    /// <summary>How many segments the course holds at once.</summary>
    public const int SegmentsAtOnce = 5;

    /// <summary>The segment templates; every one of them carries its own successor request. Five stand at once, drawn at random, so a template is seldom there more than thrice.</summary>
    [PoolSize(3)]
    public SceneObject?[] enemy = [];

    private int x;

    protected override void OnStart()
    {
        x += SegmentLength;
        for (var i = 0; i < SegmentsAtOnce; i++)
        {
            AddNewEnemy();
        }
    }

    /// <summary>Places the next segment, on world y 0 whatever this object's position, and moves the course end on.</summary>
    public void AddNewEnemy()
    {
        if (enemy.Length == 0)
        {
            return;
        }
        var template = enemy[World.Random.Range(0, enemy.Length)];
        if (template is null)
        {
            return;
        }
        Instantiate(template, new Vector3(x, 0f, 0f), template.Transform.Rotation);
        x += SegmentLength;
    }
}
