using BenchmarkDotNet.Running;
using Splotch.Bench;

if (args is ["store-log"])
{
    StoreLogRun.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
