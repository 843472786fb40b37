using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// On the root of a survival segment: scatters its named children to random whole-number local x at
/// the start, and once the segment lies more than 40 units behind the hero asks for the next segment
/// and removes itself.
/// </summary>
public sealed class EmptyGeneration : Script
{
    /// <summary>How far behind the hero a segment may fall before it is replaced.</summary>
    public const float HandOverDistance = 40f;

    /// <summary>The value of <see cref="type"/> whose segments scatter their spikes too.</summary>
    public const int SpikedType = 1;

    public const int SpikeMinX = 0;
    public const int SpikeMaxX = 10;

    private SceneObject? Hero;
    public int type;

    protected override void OnCreate() => Hero = Find(ObjectNames.Face);

    protected override void OnStart()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (ScatterRange(child.Name) is var (min, max))
            {
                PlaceAt(child, min, max);
            }
            RandomType(child);
        }
    }

    /// <summary>Scatters a spike child of a spiked segment.</summary>
    public void RandomType(SceneObject child)
    {
        if (type == SpikedType && IsSpike(child.Name))
        {
            PlaceAt(child, SpikeMinX, SpikeMaxX);
        }
    }

    protected override void OnFrame()
    {
        if (Hero is null || Transform.Position.X >= Hero.Transform.Position.X - HandOverDistance)
        {
            return;
        }
        // Without the spawner the segment stays: nothing else would ever lay its successor.
        var spawner = Find(ObjectNames.SurvivalGeneration);
        if (spawner is null)
        {
            return;
        }
        spawner.SendMessage(Messages.AddNewEnemy);
        Remove(Object);
    }

    /// <summary>The inclusive range of local x each scattered decoration lands on.</summary>
    public static (int Min, int Max)? ScatterRange(string childName) => childName switch
    {
        ObjectNames.Links1 => (0, 10),
        ObjectNames.Links2 => (1, 8),
        ObjectNames.Links3 => (-1, 9),
        ObjectNames.Plesen1 or ObjectNames.Plesen2 or ObjectNames.Plesen3 => (0, 10),
        _ => null,
    };

    private static bool IsSpike(string childName) => childName is
        ObjectNames.Spike1 or ObjectNames.Spike2 or ObjectNames.Spike3 or ObjectNames.Spike4 or ObjectNames.Spike5;

    private void PlaceAt(SceneObject child, int min, int max)
    {
        var position = child.Transform.LocalPosition;
        child.Transform.LocalPosition = position with { X = World.Random.Range(min, max + 1) };
    }
}
