/*
 * Runs a named method on the scripts found by walking down a scene object's tree. Send starts
 * Deliver at the target; Deliver gets a MessageHandler for each script's type, invokes it, then
 * recurses into the children, and its result tells Send whether to note a missing receiver.
 * MessageHandler.Build finds the method by reflection and wraps it in delegates, one for each
 * argument shape or a single one when the method has no parameter. Invoke then picks the delegate
 * by the argument's kind. Handlers live in one static dictionary that all worlds share.
 */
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
    /// <summary>
    /// A null value is a cached answer too: the type has no such method, and the reflection search
    /// is not repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MessageHandler?> Handlers = new();

    public static void Send(SceneObject target, string method, MessageArgument argument)
    {
        var world = target.World;
        // A target outside a world or already removed drops the message, and no missing receiver
        // is noted.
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

    /// <summary>
    /// Depth first: an object's own scripts run before those of its children. The result says
    /// whether a handler was found, not whether it succeeded.
    /// </summary>
    private static bool Deliver(SceneObject target, string method, MessageArgument argument, bool isRoot)
    {
        // The root receives even while inactive, but an inactive child cuts off its whole branch.
        // ActiveSelf is enough for that, as each level below the root is checked on the way down.
        if (target.IsRemoved || (!isRoot && !target.ActiveSelf))
        {
            return false;
        }
        var received = false;
        var components = target.Components;
        // Indexed, with Count read again on each turn, because receivers run inside the loop and
        // may change what the object holds.
        for (var i = 0; i < components.Count; i++)
        {
            // Enabled is not consulted, so a disabled script still receives messages.
            if (components[i] is not Script script || script.IsRemoved)
            {
                continue;
            }
            var handler = HandlerFor(script.GetType(), method);
            if (handler is null)
            {
                continue;
            }
            // Set before the call, so a receiver that throws still counts as one.
            received = true;
            // Wraps a single call, so that the loop can go on to the next receiver after a
            // failure. An argument that cannot be cast to the parameter's type throws inside
            // Invoke and is reported here as well.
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
            // The non-short-circuit |= matters: with || the remaining children would be skipped
            // once one receiver had been found.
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
        // Two threads may both build a handler for a new key, but GetOrAdd stores one and returns
        // that one to both.
        return Handlers.GetOrAdd((type, method), static key => MessageHandler.Build(key.Type, key.Name));
    }
}

/// <summary>
/// One receiver method, callable with any kind of message argument. A method that returns nothing is
/// bound as a delegate to the method itself, so no code is generated and a receiver's first message
/// costs no compilation; one that returns a value is called through a compiled expression that drops it.
/// </summary>
internal sealed class MessageHandler
{
    /// <summary>
    /// Open generic definitions, closed at run time over the script's class and, for Converting,
    /// the parameter's type.
    /// </summary>
    private static readonly MethodInfo BoundMethod = typeof(MessageHandler).GetMethod(nameof(Bound), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ConvertingMethod = typeof(MessageHandler).GetMethod(nameof(Converting), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Either this is set alone, or _withReference and _parameterType are set together. The int and
    /// float delegates are null when the parameter has no direct conversion from that number.
    /// </summary>
    private readonly Action<Script>? _withoutArgument;
    private readonly Action<Script, int>? _withInt;
    private readonly Action<Script, float>? _withFloat;
    private readonly Action<Script, object?>? _withReference;
    private readonly Type? _parameterType;

    private MessageHandler(Action<Script> withoutArgument)
    {
        _withoutArgument = withoutArgument;
    }

    private MessageHandler(Type parameterType, Action<Script, int>? withInt, Action<Script, float>? withFloat, Action<Script, object?> withReference)
    {
        _parameterType = parameterType;
        _withInt = withInt;
        _withFloat = withFloat;
        _withReference = withReference;
    }

    /// <summary>
    /// Searches from the most derived class up to, but not including, Script, so an override or a
    /// hiding method wins over the base one. Methods with two or more parameters are passed over,
    /// and among several that fit in one class the first that reflection lists is taken.
    /// </summary>
    public static MessageHandler? Build(Type type, string name)
    {
        for (var current = type; current is not null && current != typeof(Script); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length <= 1 && !method.IsGenericMethodDefinition)
                {
                    // Because of DeclaredOnly, current is the class that declares the method, so
                    // instances of its subclasses pass the handler's cast too.
                    return method.ReturnType == typeof(void)
                        ? (MessageHandler)BoundMethod.MakeGenericMethod(current).Invoke(null, [method])!
                        : Compiled(method);
                }
            }
        }
        return null;
    }

    public void Invoke(Script script, MessageArgument argument)
    {
        // A method without a parameter runs whatever was sent, and the argument is dropped.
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
            // No typed delegate, so the number is boxed and cast: 3 sent to a string parameter
            // throws InvalidCastException.
            case MessageArgumentKind.Int:
                _withReference!(script, argument.IntValue);
                break;
            case MessageArgumentKind.Float:
                _withReference!(script, argument.FloatValue);
                break;
            case MessageArgumentKind.None:
                // A method that wants a parameter still runs when none was sent: Hit(int) would
                // get 0, and a reference parameter gets null.
                _withReference!(script, _parameterType!.IsValueType ? Activator.CreateInstance(_parameterType) : null);
                break;
            default:
                _withReference!(script, argument.Reference);
                break;
        }
    }

    /// <summary>A method of <typeparamref name="TScript"/> that returns nothing; numbers convert to a numeric parameter as a cast would.</summary>
    private static MessageHandler Bound<TScript>(MethodInfo method) where TScript : Script
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            // Created without a target, the delegate takes the script as its first argument, so
            // one handler serves every instance of the type.
            var call = method.CreateDelegate<Action<TScript>>();
            return new MessageHandler(script => call((TScript)script));
        }
        var type = parameters[0].ParameterType;
        // The number lambdas are spelled out per type because a generic TValue has no cast from
        // int or float.
        return type == typeof(int) ? Numeric<TScript, int>(method, value => value, value => (int)value)
            : type == typeof(float) ? Numeric<TScript, float>(method, value => value, value => value)
            : type == typeof(double) ? Numeric<TScript, double>(method, value => value, value => value)
            : type == typeof(long) ? Numeric<TScript, long>(method, value => value, value => (long)value)
            : type == typeof(short) ? Numeric<TScript, short>(method, value => (short)value, value => (short)value)
            : type == typeof(byte) ? Numeric<TScript, byte>(method, value => (byte)value, value => (byte)value)
            : (MessageHandler)ConvertingMethod.MakeGenericMethod(typeof(TScript), type).Invoke(null, [method])!;
    }

    /// <summary>
    /// A number goes through fromInt or fromFloat, so 2.9f reaches an int parameter as 2. An object
    /// argument is unboxed instead, which needs the matching type: a boxed int fails for a float
    /// parameter.
    /// </summary>
    private static MessageHandler Numeric<TScript, TValue>(MethodInfo method, Func<int, TValue> fromInt, Func<float, TValue> fromFloat) where TScript : Script
    {
        var call = method.CreateDelegate<Action<TScript, TValue>>();
        return new MessageHandler(typeof(TValue),
            (script, value) => call((TScript)script, fromInt(value)),
            (script, value) => call((TScript)script, fromFloat(value)),
            (script, value) => call((TScript)script, (TValue)value!));
    }

    /// <summary>Any other parameter: a reference is cast to it, and a number only reaches it when it can hold the number as it is (object, a nullable number).</summary>
    private static MessageHandler Converting<TScript, TValue>(MethodInfo method) where TScript : Script
    {
        var call = method.CreateDelegate<Action<TScript, TValue>>();
        // For a string parameter both tests fail and both delegates are null; for int? only the
        // int one is set.
        return new MessageHandler(typeof(TValue),
            typeof(TValue).IsAssignableFrom(typeof(int)) ? (script, value) => call((TScript)script, (TValue)(object)value) : null,
            typeof(TValue).IsAssignableFrom(typeof(float)) ? (script, value) => call((TScript)script, (TValue)(object)value) : null,
            (script, value) => call((TScript)script, (TValue)value!));
    }

    /// <summary>
    /// For methods that return a value: the lambda is an Action, so the result is discarded,
    /// whereas CreateDelegate would refuse to bind such a method to an Action.
    /// </summary>
    private static MessageHandler Compiled(MethodInfo method)
    {
        var parameters = method.GetParameters();
        var scriptParameter = Expression.Parameter(typeof(Script), "script");
        var instance = Expression.Convert(scriptParameter, method.DeclaringType!);
        if (parameters.Length == 0)
        {
            return new MessageHandler(Expression.Lambda<Action<Script>>(Expression.Call(instance, method), scriptParameter).Compile());
        }
        // The first two may be null, which Invoke checks for. The object one is not, since Compile
        // has a conversion from object for each parameter type.
        return new MessageHandler(parameters[0].ParameterType,
            Compile<int>(method, instance, scriptParameter),
            Compile<float>(method, instance, scriptParameter),
            Compile<object?>(method, instance, scriptParameter)!);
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
            // A cast or unboxing that is checked when the message is sent, so a wrong type throws
            // then and not while compiling.
            converted = Expression.Convert(value, targetType);
        }
        else if (IsNumeric(targetType))
        {
            converted = Expression.Convert(value, targetType);
        }
        else if (targetType.IsAssignableFrom(typeof(T)))
        {
            // Boxes the number for an object or interface parameter, or wraps it in a nullable.
            converted = Expression.Convert(value, targetType);
        }
        else
        {
            // Null makes Invoke fall back to the object delegate.
            return null;
        }
        return Expression.Lambda<Action<Script, T>>(Expression.Call(instance, method, converted), scriptParameter, value).Compile();
    }

    /// <summary>
    /// The same types that Bound hands to Numeric. Keep both lists in step, or methods with and
    /// without a return value will convert numbers differently.
    /// </summary>
    private static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) || type == typeof(short) || type == typeof(byte);
}
