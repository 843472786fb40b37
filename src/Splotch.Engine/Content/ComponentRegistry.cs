/*
 * Maps the short class names used in content to component types. WithEngineComponents fills in the
 * engine's own, and RegisterScriptsOf adds an assembly's scripts by reflection. Both go through
 * Register(Type), which enforces the rules, so a type that TryResolve hands out can be created
 * without arguments.
 */
using System.Reflection;
using Splotch.Engine.Audio;
using Splotch.Engine.Controls;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;

namespace Splotch.Engine.Content;

/// <summary>
/// The component and script types content may name. A name is only ever looked up here; content
/// can never reach an arbitrary .NET type.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// Keyed by the class name without its namespace, and case-sensitive: 'camera' does not find
    /// Camera.
    /// </summary>
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _types.Keys;

    public IReadOnlyCollection<Type> Types => _types.Values;

    /// <summary>A registry with the engine's own components.</summary>
    public static ComponentRegistry WithEngineComponents()
    {
        var registry = new ComponentRegistry();
        registry.Register<SpriteRenderer>();
        registry.Register<TextLabel>();
        registry.Register<TrailRenderer>();
        registry.Register<ParticleBurst>();
        registry.Register<Camera>();
        registry.Register<AudioSource>();
        registry.Register<Rigidbody2D>();
        registry.Register<BoxCollider2D>();
        registry.Register<CircleCollider2D>();
        registry.Register<PolygonCollider2D>();
        registry.Register<EdgeCollider2D>();
        registry.Register<DistanceJoint2D>();
        registry.Register<Joystick>();
        registry.Register<JumpControl>();
        return registry;
    }

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    public void Register(Type type)
    {
        // GetConstructor sees public constructors only, so a type with a private parameterless one
        // is refused here.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component with a parameterless constructor.", nameof(type));
        }
        // Registering the same type again is harmless. A different type with the same short name
        // throws, since content could not tell the two apart; a game script called Camera would
        // clash with the engine's.
        if (_types.TryGetValue(type.Name, out var existing) && existing != type)
        {
            throw new ArgumentException($"Two component types are named '{type.Name}': {existing.FullName} and {type.FullName}.", nameof(type));
        }
        _types[type.Name] = type;
    }

    /// <summary>Registers every concrete script class of an assembly (the game's scripts).</summary>
    public void RegisterScriptsOf(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // Filters before calling Register, which would throw on an abstract script base class.
            // Components that do not derive from Script are passed over.
            if (typeof(Script).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(type);
            }
        }
    }

    /// <summary>
    /// When this returns false, type is null despite its non-nullable declaration, so check the
    /// result first.
    /// </summary>
    public bool TryResolve(string name, out Type type) => _types.TryGetValue(name, out type!);
}
