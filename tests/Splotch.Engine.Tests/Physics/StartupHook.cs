using Splotch.Engine.Tests.Physics;

/// <summary>
/// Runs before the test assembly's (empty) entry point when a test starts this assembly as a
/// child process with DOTNET_STARTUP_HOOKS; the runtime requires this name, outside any namespace.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(DeterminismTests.ProbeVariable) is "1")
        {
            Console.Out.Write(DeterminismTests.RunPileUp());
            Console.Out.Flush();
        }
    }
}
