using System.Numerics;
using System.Reflection;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Mechanisms;

/// <summary>Small scenes for the mechanisms, and trigger contacts handed to a script directly.</summary>
internal static class MechanismRig
{
    public static SceneObject Object(string name, Vector3 position = default, float rotation = 0f, params Component[] components)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        foreach (var component in components)
        {
            obj.AddComponent(component);
        }
        return obj;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default, params Component[] components)
    {
        var child = Object(name, localPosition, 0f, components);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>A world holding a main camera and <paramref name="roots"/>; returns the live copy of the first root.</summary>
    public static (TestGame Game, SceneObject Subject) Scene(params SceneObject[] roots)
    {
        var game = TestGame.FromObjects("mechanisms", [TestGame.CameraObject(), .. roots]);
        return (game, game.Find(roots[0].Name));
    }

    /// <summary>The rotation as a signed angle in −180 … 180.</summary>
    public static float Signed(Transform transform)
    {
        var z = transform.EulerZ;
        return z > 180f ? z - 360f : z;
    }

    public static void Enter(Script receiver, Collider2D other) => Deliver(receiver, "OnTriggerEnter", other);

    public static void Stay(Script receiver, Collider2D other) => Deliver(receiver, "OnTriggerStay", other);

    public static void Exit(Script receiver, Collider2D other) => Deliver(receiver, "OnTriggerExit", other);

    /// <summary>A body with a box collider and the given tag, to touch triggers with.</summary>
    public static SceneObject Body(string name, string tag, Vector3 position = default)
    {
        var body = Object(name, position, 0f, new BoxCollider2D());
        body.Tag = tag;
        return body;
    }

    private static void Deliver(Script receiver, string callback, Collider2D other)
    {
        var method = receiver.GetType().GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(receiver.GetType().Name, callback);
        try
        {
            method.Invoke(receiver, [other]);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            throw exception.InnerException;
        }
    }
}
