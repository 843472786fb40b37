using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;

namespace Splotch.Bench;

/// <summary>Starts a world on one scene built in code and runs its first frame, so every script has started.</summary>
internal static class BenchScene
{
    public const string SceneName = "bench";

    public static World Start(params SceneObject[] roots)
    {
        var content = ContentLibrary.FromScenes(ComponentRegistry.WithEngineComponents(), new SceneDefinition(SceneName, SceneName + ".yaml", roots));
        var world = new World(content, new MemoryProgressStore(), seed: 1);
        world.Start();
        world.RunFrame(GameTimeStep);
        return world;
    }

    public static SceneObject ChildOf(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    private const float GameTimeStep = 1f / 60f;
}
