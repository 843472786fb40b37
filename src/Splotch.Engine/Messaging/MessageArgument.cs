/*
 * Holds a message's argument as a kind tag with one slot for each representation; the Of overloads
 * fill the slot that matches their kind and leave the others at zero or null, so a reader checks
 * Kind first.
 */
namespace Splotch.Engine.Messaging;

/// <summary>The optional argument of a named message, kept unboxed for the common int and float cases.</summary>
public readonly struct MessageArgument
{
    private MessageArgument(MessageArgumentKind kind, int intValue, float floatValue, object? reference)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        Reference = reference;
    }

    public MessageArgumentKind Kind { get; }
    public int IntValue { get; }
    public float FloatValue { get; }
    public object? Reference { get; }

    public static MessageArgument None => default;

    public static MessageArgument Of(int value) => new(MessageArgumentKind.Int, value, 0f, null);

    public static MessageArgument Of(float value) => new(MessageArgumentKind.Float, 0, value, null);

    public static MessageArgument Of(object? value) => new(MessageArgumentKind.Reference, 0, 0f, value);
}

public enum MessageArgumentKind
{
    /// <summary>
    /// Comes first and so is zero, which makes the default struct that MessageArgument.None returns
    /// read as this kind.
    /// </summary>
    None,
    Int,
    Float,
    Reference,
}
