/*
 * Measures two engine lookups: delivering a message by method name, and finding an object by its
 * name. Each benchmark class builds its scene through BenchScene.Start, which also runs one frame,
 * and keeps the world for its benchmark methods. Both check that the work is real:
 * MessagingBenchmarks in its cleanup, FindBenchmarks at the end of its setup.
 */
using BenchmarkDotNet.Attributes;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;

namespace Splotch.Bench;

/// <summary>A receiver with a one-int handler, as the game's message targets have.</summary>
public sealed class CountingReceiver : Script
{
    public int Total;

    /// <summary>
    /// No code here calls this directly; SendMessage reaches it by the name held in
    /// MessagingBenchmarks.Message, so a rename must change both.
    /// </summary>
    private void Bump(int amount) => Total += amount;
}

/// <summary>A script without the handler, so dispatch has to look past it.</summary>
public sealed class Bystander : Script
{
    public int Frames;

    protected internal override void OnFrame() => Frames++;
}

/// <summary>Named-message dispatch to an object with a child, the hero's every-physics-step case.</summary>
[MemoryDiagnoser]
public class MessagingBenchmarks
{
    private const string Message = "Bump";

    private World _world = null!;
    private SceneObject _receiver = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = new SceneObject("Receiver");
        root.AddComponent(new CountingReceiver());
        root.AddComponent(new Bystander());
        var child = BenchScene.ChildOf(root, "Receiver child");
        child.AddComponent(new CountingReceiver());
        BenchScene.ChildOf(child, "Grandchild").AddComponent(new Bystander());
        var others = new SceneObject("Others");
        // These sit under a separate root, outside the receiver's hierarchy.
        for (var i = 0; i < 4; i++)
        {
            BenchScene.ChildOf(others, "Other " + i).AddComponent(new Bystander());
        }
        _world = BenchScene.Start(root, others);
        _receiver = _world.Objects.Find("Receiver") ?? throw new InvalidOperationException("The receiver did not load.");
    }

    [Benchmark]
    public void SendIntMessageToObjectWithChild() => _receiver.SendMessage(Message, 1);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Zero means Bump never ran on the root receiver, so the timings would not include a
        // handled message; the child's receiver is not checked.
        var total = _receiver.GetComponent<CountingReceiver>()!.Total;
        if (total == 0)
        {
            throw new InvalidOperationException("The message never reached its handler.");
        }
    }
}

/// <summary>Find by name over a scene of 500 objects, as scripts do every frame.</summary>
[MemoryDiagnoser]
public class FindBenchmarks
{
    private const int Groups = 50;
    private const int ChildrenPerGroup = 9;

    private World _world = null!;
    private string _middleName = null!;
    private string _missingName = null!;

    [GlobalSetup]
    public void Setup()
    {
        var roots = new SceneObject[Groups];
        for (var group = 0; group < Groups; group++)
        {
            roots[group] = new SceneObject("Group " + group);
            for (var child = 0; child < ChildrenPerGroup; child++)
            {
                BenchScene.ChildOf(roots[group], $"Piece {group}-{child}");
            }
        }
        _world = BenchScene.Start(roots);
        // Integer division gives "Piece 25-4", near the middle in creation order.
        _middleName = $"Piece {Groups / 2}-{ChildrenPerGroup / 2}";
        // Scene names all start with Group or Piece, so this one matches none.
        _missingName = "Nobody";
        // 50 groups of one parent and 9 children make 500 objects; with another count the timings
        // would stand for a different scene size.
        if (_world.Objects.Count != Groups * (ChildrenPerGroup + 1) || _world.Objects.Find(_middleName) is null)
        {
            throw new InvalidOperationException($"The scene loaded {_world.Objects.Count} objects.");
        }
    }

    [Benchmark]
    public SceneObject? FindExisting() => _world.Objects.Find(_middleName);

    [Benchmark]
    public SceneObject? FindMissing() => _world.Objects.Find(_missingName);
}
