/*
 * Builds small running worlds for engine tests without reading content files. Object, WithChild
 * and Scene put together a scene in code, Start loads it into a World and starts it, and Frames
 * and Get then drive and inspect that world. The store is in memory and the clock, language and
 * seed are fixed, so that runs can be repeated.
 */
using System.Numerics;
using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;

namespace Splotch.Engine.Tests.Support;

/// <summary>Worlds for engine tests: scenes built in code from the given roots, scripts registered by type.</summary>
public static class EngineWorld
{
    public const float Frame = 1f / 60f;

    public static World Start(params SceneDefinition[] scenes)
    {
        var registry = ComponentRegistry.WithEngineComponents();
        // Makes the script components declared in this test assembly known to the registry, which
        // has to happen before the scenes and the world are built from it.
        registry.RegisterScriptsOf(typeof(EngineWorld).Assembly);
        var world = new World(ContentLibrary.FromScenes(registry, scenes), new MemoryProgressStore(), new FixedEnvironment(new DateTime(2026, 12, 18), SystemLanguage.English), seed: 7);
        world.Start();
        return world;
    }

    public static World Start(params SceneObject[] roots) => Start(new SceneDefinition("main", "main.yaml", roots));

    public static SceneDefinition Scene(string name, params SceneObject[] roots) => new(name, name + ".yaml", roots);

    public static SceneObject Object(string name, params Component[] components)
    {
        var obj = new SceneObject(name);
        foreach (var component in components)
        {
            obj.AddComponent(component);
        }
        return obj;
    }

    /// <summary>
    /// Returns the parent and not the child, so calls can be chained to add several children.
    /// Without a position, the child keeps its own local one.
    /// </summary>
    public static SceneObject WithChild(this SceneObject parent, SceneObject child, Vector3? localPosition = null)
    {
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        if (localPosition is Vector3 position)
        {
            child.Transform.LocalPosition = position;
        }
        return parent;
    }

    /// <summary>
    /// Each step is 1/60 s, so 60 frames play one second. A count of zero or less runs nothing.
    /// </summary>
    public static void Frames(this World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Throws when the name is not found, so a test stops at the lookup with the name in the
    /// message and not later on a null.
    /// </summary>
    public static SceneObject Get(this World world, string name) =>
        world.Objects.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");
}
