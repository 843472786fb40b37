namespace Splotch.Engine.Messaging;

/// <summary>
/// Marks a script field that content sets to the object the script sends a named message to.
/// The content lint then checks that a script on that object, or below it, receives the message.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class MessageTargetAttribute(string message) : Attribute
{
    public string Message { get; } = message;
}
