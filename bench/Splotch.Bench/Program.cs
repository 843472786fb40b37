/*
 * Runs the store-log or played-alloc measurement when the arguments match exactly, otherwise hands
 * them to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Splotch.Bench;

if (args is ["store-log"])
{
    StoreLogRun.Run();
    return;
}
if (args is ["played-alloc"] or ["played-alloc", "--sqlite"])
{
    PlayedLevelAllocationRun.Run(sqlite: args.Length == 2);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
