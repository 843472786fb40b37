using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Messaging;

/// <summary>
/// Delivers named messages: every script on the target and its active descendants that has an
/// instance method of that name (any visibility, zero or one parameter) runs it at once.
/// Method look-ups are compiled once per (script type, name), so a send allocates nothing.
/// </summary>
public static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MessageHandler?> Handlers = new();

    public static void Send(SceneObject target, string method, MessageArgument argument)
    {
        var world = target.World;
        if (world is null || target.IsRemoved)
        {
            return;
        }
        var received = Deliver(target, method, argument, isRoot: true);
        if (!received)
        {
            world.Log.NoteMissingReceiver(target, method);
        }
    }

    private static bool Deliver(SceneObject target, string method, MessageArgument argument, bool isRoot)
    {
        if (target.IsRemoved || (!isRoot && !target.ActiveSelf))
        {
            return false;
        }
        var received = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Script script || script.IsRemoved)
            {
                continue;
            }
            var handler = HandlerFor(script.GetType(), method);
            if (handler is null)
            {
                continue;
            }
            received = true;
            try
            {
                handler.Invoke(script, argument);
            }
            catch (Exception exception)
            {
                target.World!.ReportScriptError(script, method, exception);
            }
        }
        var children = target.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            received |= Deliver(children[i].Object, method, argument, isRoot: false);
        }
        return received;
    }

    internal static MessageHandler? HandlerFor(Type type, string method)
    {
        if (Handlers.TryGetValue((type, method), out var handler))
        {
            return handler;
        }
        return Handlers.GetOrAdd((type, method), static key => MessageHandler.Build(key.Type, key.Name));
    }
}

/// <summary>One compiled receiver method, callable with any kind of message argument.</summary>
internal sealed class MessageHandler
{
    private readonly Action<Script>? _withoutArgument;
    private readonly Action<Script, int>? _withInt;
    private readonly Action<Script, float>? _withFloat;
    private readonly Action<Script, object?>? _withReference;
    private readonly Type? _parameterType;

    private MessageHandler(MethodInfo method)
    {
        var parameters = method.GetParameters();
        var scriptParameter = Expression.Parameter(typeof(Script), "script");
        var instance = Expression.Convert(scriptParameter, method.DeclaringType!);
        if (parameters.Length == 0)
        {
            _withoutArgument = Expression.Lambda<Action<Script>>(Expression.Call(instance, method), scriptParameter).Compile();
            return;
        }
        _parameterType = parameters[0].ParameterType;
        _withInt = Compile<int>(method, instance, scriptParameter);
        _withFloat = Compile<float>(method, instance, scriptParameter);
        _withReference = Compile<object?>(method, instance, scriptParameter);
    }

    public static MessageHandler? Build(Type type, string name)
    {
        for (var current = type; current is not null && current != typeof(Script); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length <= 1 && !method.IsGenericMethodDefinition)
                {
                    return new MessageHandler(method);
                }
            }
        }
        return null;
    }

    public void Invoke(Script script, MessageArgument argument)
    {
        if (_withoutArgument is not null)
        {
            _withoutArgument(script);
            return;
        }
        switch (argument.Kind)
        {
            case MessageArgumentKind.Int when _withInt is not null:
                _withInt(script, argument.IntValue);
                break;
            case MessageArgumentKind.Float when _withFloat is not null:
                _withFloat(script, argument.FloatValue);
                break;
            case MessageArgumentKind.Int:
                _withReference!(script, argument.IntValue);
                break;
            case MessageArgumentKind.Float:
                _withReference!(script, argument.FloatValue);
                break;
            case MessageArgumentKind.None:
                _withReference!(script, _parameterType!.IsValueType ? Activator.CreateInstance(_parameterType) : null);
                break;
            default:
                _withReference!(script, argument.Reference);
                break;
        }
    }

    private static Action<Script, T>? Compile<T>(MethodInfo method, Expression instance, ParameterExpression scriptParameter)
    {
        var targetType = method.GetParameters()[0].ParameterType;
        var value = Expression.Parameter(typeof(T), "value");
        Expression converted;
        if (targetType == typeof(T))
        {
            converted = value;
        }
        else if (typeof(T) == typeof(object))
        {
            converted = Expression.Convert(value, targetType);
        }
        else if (IsNumeric(targetType))
        {
            converted = Expression.Convert(value, targetType);
        }
        else if (targetType.IsAssignableFrom(typeof(T)))
        {
            converted = Expression.Convert(value, targetType);
        }
        else
        {
            return null;
        }
        return Expression.Lambda<Action<Script, T>>(Expression.Call(instance, method, converted), scriptParameter, value).Compile();
    }

    private static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) || type == typeof(short) || type == typeof(byte);
}
