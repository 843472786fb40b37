using Splotch.RenderBench;

// A window benchmark cannot run inside BenchmarkDotNet's worker processes (one GL context, one
// thread, a display), so these are plain timing harnesses: run them under xvfb-run.
return args switch
{
    ["launch"] => LaunchBenchmarks.Run(Console.Out),
    ["frames"] => FrameBenchmarks.Run(Console.Out),
    ["memory"] => MemoryBenchmarks.Run(Console.Out),
    ["menu-resident", var scratch] => MemoryBenchmarks.MenuResident(scratch),
    ["trivial"] => 0,
    ["bare-window"] => LaunchBenchmarks.BareWindow(printResident: false),
    ["bare-window", "--print-resident"] => LaunchBenchmarks.BareWindow(printResident: true),
    _ => RenderBenchmarks.Run(args, Console.Out),
};
