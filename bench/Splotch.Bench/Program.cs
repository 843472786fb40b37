using BenchmarkDotNet.Running;
using Splotch.Bench;

if (args is ["store-log"])
{
    StoreLogRun.Run();
    return;
}
if (args is ["played-alloc"])
{
    PlayedLevelAllocationRun.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
