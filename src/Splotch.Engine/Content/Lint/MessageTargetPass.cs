using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Splotch.Engine.Messaging;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Content.Lint;

/// <summary>
/// Every named message that content aims at an object (a field marked <see cref="MessageTargetAttribute"/>)
/// has a receiver there: a script on that object or below it with a method of that name. A
/// message nobody receives does nothing at run time, so a miswired switch would fail silently.
/// </summary>
public sealed class MessageTargetPass : IContentPass
{
    private static readonly ConcurrentDictionary<Type, TargetField[]> FieldsByType = new();

    public string Name => "messages";

    public void Check(ContentLibrary content, ContentReport report)
    {
        foreach (var source in content.Sources)
        {
            foreach (var obj in source.Objects())
            {
                foreach (var component in obj.Components)
                {
                    foreach (var field in TargetFields(component.GetType()))
                    {
                        foreach (var target in Targets(field.Read(component)))
                        {
                            if (!Receives(target, field.Message))
                            {
                                report.Error(source.File, content.LineOf(component), obj.Path,
                                    $"{component.GetType().Name}.{field.Name} sends '{field.Message}' to '{target.Path}', where no script receives it{Receivers(content, field.Message)}");
                            }
                        }
                    }
                }
            }
        }
    }

    private static TargetField[] TargetFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    [
        .. t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .SelectMany(field => field.GetCustomAttributes<MessageTargetAttribute>().Select(attribute => new TargetField(field.Name, attribute.Message, field.GetValue))),
        .. t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(property => property.GetMethod is not null)
            .SelectMany(property => property.GetCustomAttributes<MessageTargetAttribute>().Select(attribute => new TargetField(property.Name, attribute.Message, property.GetValue))),
    ]);

    /// <summary>The objects a field value points at: one reference, or each reference of a list.</summary>
    private static IEnumerable<SceneObject> Targets(object? value)
    {
        switch (value)
        {
            case SceneObject obj:
                yield return obj;
                break;
            case Transform transform:
                yield return transform.Object;
                break;
            case Component component:
                yield return component.Object;
                break;
            case IEnumerable items and not string:
                foreach (var item in items)
                {
                    foreach (var target in Targets(item))
                    {
                        yield return target;
                    }
                }
                break;
        }
    }

    /// <summary>Whether a script of the object or a descendant has the handler; inactive parts count, content may activate them later.</summary>
    private static bool Receives(SceneObject target, string message)
    {
        foreach (var component in target.Components)
        {
            if (component is Script && MessageDispatcher.HandlerFor(component.GetType(), message) is not null)
            {
                return true;
            }
        }
        foreach (var child in target.Transform.Children)
        {
            if (Receives(child.Object, message))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Which registered scripts would receive the message, as a hint for the fix.</summary>
    private static string Receivers(ContentLibrary content, string message)
    {
        var receivers = content.Registry.Types
            .Where(type => typeof(Script).IsAssignableFrom(type) && MessageDispatcher.HandlerFor(type, message) is not null)
            .Select(type => type.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        return receivers.Count == 0
            ? $" (no registered script has a method '{message}')"
            : $" (expected a {string.Join(" or ", receivers)} there)";
    }

    private sealed record TargetField(string Name, string Message, Func<object?, object?> Read);
}
