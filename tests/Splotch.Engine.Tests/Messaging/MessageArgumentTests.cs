/*
 * Checks how a message sent by name finds a method on a script and converts its argument to that
 * method's parameter. The receivers write what they got into Seen, and the tests start a world,
 * run a frame, send one message and compare that text and the error log. Values that convert are
 * delivered, while others log one error and leave the receiver untouched.
 */
using Splotch.Engine.Objects;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Messaging;

/// <summary>Receivers of every parameter kind a script may declare; each writes what it was given.</summary>
public sealed class ArgumentReceiver : Script
{
    /// <summary>
    /// Stays at its initial value until a handler runs, which is how a test sees that nothing was
    /// called.
    /// </summary>
    public string Seen = "";

    private void Count(int value) => Seen = $"int {value}";

    private void Scale(float value) => Seen = $"float {value}";

    private void Reach(double value) => Seen = $"double {value}";

    private void Flag(bool value) => Seen = $"bool {value}";

    private void Name(string? value) => Seen = $"string {value ?? "null"}";

    private void Aim(SceneObject? value) => Seen = $"object {value?.Name ?? "null"}";

    private void Wake() => Seen = "wake";

    /// <summary>
    /// A handler may return a value; the sender gets nothing back, so only Seen shows the call.
    /// </summary>
    private int Answer()
    {
        Seen = "answer";
        return 42;
    }

    private int Half(int value)
    {
        Seen = $"half {value}";
        return value / 2;
    }
}

public class BaseReceiver : Script
{
    public string Seen = "";

    /// <summary>
    /// Private on purpose for the test: DerivedReceiver does not inherit access to it, so delivery
    /// has to look through the base types too.
    /// </summary>
    private void Count(int value) => Seen = $"base int {value}";
}

public sealed class DerivedReceiver : BaseReceiver
{
}

public class MessageArgumentTests
{
    /// <summary>
    /// A float given to an int parameter is cut towards zero (2.75 to 2, 2.9 to 2), and a missing
    /// argument becomes the parameter type's default. A handler without parameters still runs and
    /// the argument is dropped.
    /// </summary>
    public static TheoryData<string, object?, string> Deliveries => new()
    {
        { "Count", 3, "int 3" },
        { "Count", 2.75f, "int 2" },
        { "Count", null, "int 0" },
        { "Scale", 3, "float 3" },
        { "Scale", 2.5f, "float 2.5" },
        { "Scale", null, "float 0" },
        { "Reach", 4, "double 4" },
        { "Reach", 0.5f, "double 0.5" },
        { "Flag", null, "bool False" },
        { "Name", "hi", "string hi" },
        { "Name", null, "string null" },
        { "Aim", "target", "object target" },
        { "Aim", null, "object null" },
        { "Wake", 7, "wake" },
        { "Answer", null, "answer" },
        { "Half", 4, "half 4" },
        { "Half", 2.9f, "half 2" },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_receiver_gets_the_argument_converted_to_its_parameter(string message, object? argument, string seen)
    {
        var world = EngineWorld.Start(EngineWorld.Object("receiver", new ArgumentReceiver()), EngineWorld.Object("target"));
        world.Frames(1);
        var receiver = world.Get("receiver").GetComponent<ArgumentReceiver>()!;

        // The string "target" stands for the scene object of that name, since static test data is
        // built before any world exists.
        Send(world.Get("receiver"), message, argument is "target" ? world.Get("target") : argument);

        Assert.Equal(seen, receiver.Seen);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// There is no conversion from number to bool or string, nor from a string to a scene object by
    /// its name.
    /// </summary>
    [Theory]
    [InlineData("Flag", 1)]
    [InlineData("Name", 3)]
    [InlineData("Aim", "text")]
    public void An_argument_the_parameter_cannot_take_is_a_script_error_and_nothing_runs(string message, object argument)
    {
        var world = EngineWorld.Start(EngineWorld.Object("receiver", new ArgumentReceiver()));
        world.Frames(1);
        var receiver = world.Get("receiver").GetComponent<ArgumentReceiver>()!;

        Send(world.Get("receiver"), message, argument);

        Assert.Equal("", receiver.Seen);
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void A_method_of_a_base_script_receives_for_the_derived_one()
    {
        var world = EngineWorld.Start(EngineWorld.Object("receiver", new DerivedReceiver()));
        world.Frames(1);
        var receiver = world.Get("receiver").GetComponent<DerivedReceiver>()!;

        world.Get("receiver").SendMessage("Count", 5);

        Assert.Equal("base int 5", receiver.Seen);
    }

    /// <summary>
    /// The theory data arrives boxed as object, and C# picks an overload by static type. Matching
    /// int and float first unboxes the value, so the call binds as it would in a script passing a
    /// plain number; null uses the form without an argument.
    /// </summary>
    private static void Send(SceneObject target, string message, object? argument)
    {
        switch (argument)
        {
            case int value:
                target.SendMessage(message, value);
                break;
            case float value:
                target.SendMessage(message, value);
                break;
            case null:
                target.SendMessage(message);
                break;
            default:
                target.SendMessage(message, argument);
                break;
        }
    }
}
