using System.Runtime.CompilerServices;
using Splotch.Engine.Storage;

namespace Splotch.Engine.Tests.Storage;

/// <summary>
/// The child side of the killed-process test: when this assembly is started with
/// <see cref="StorePathVariable"/> set, it writes <see cref="Values"/>, says so on stdout and waits
/// to be killed, never disposing the store.
/// </summary>
internal static class KilledWriter
{
    public const string StorePathVariable = "SPLOTCH_KILLED_WRITER_STORE";
    public const string StreamVariable = "SPLOTCH_KILLED_WRITER_STREAM";
    public const string StreamingSignal = "streaming";
    public const int StreamHead = 200;
    public const string WrittenSignal = "written";

    public static readonly (string Key, int Value)[] Values = [("level", 4), ("Gem", 35), ("3d", 12), ("level", 5)];
    public const string FloatKey = "3t";
    public const float FloatValue = 21.37f;
    public const string TextKey = "Gift";
    public const string TextValue = "18";

#pragma warning disable CA2255 // The test assembly doubles as the child process; this is its entry hook.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfAsked()
    {
        var path = Environment.GetEnvironmentVariable(StorePathVariable);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        var store = new SqliteProgressStore(path);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(StreamVariable)))
        {
            Stream(store);
        }
        foreach (var (key, value) in Values)
        {
            store.SetInt(key, value);
        }
        store.SetFloat(FloatKey, FloatValue);
        store.SetString(TextKey, TextValue);
        Console.Out.WriteLine(WrittenSignal);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
    }

    /// <summary>Writes "a" then "b" with the same rising number, with frame ends between, until killed.</summary>
    private static void Stream(SqliteProgressStore store)
    {
        for (var i = 1; ; i++)
        {
            store.SetInt("a", i);
            store.SetInt("b", i);
            store.EndFrame();
            if (i == StreamHead)
            {
                Console.Out.WriteLine(StreamingSignal);
                Console.Out.Flush();
            }
        }
    }
}
