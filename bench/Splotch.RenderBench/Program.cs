using Splotch.RenderBench;

// A window benchmark cannot run inside BenchmarkDotNet's worker processes (one GL context, one
// thread, a display), so this is a plain frame-timing harness: run it under xvfb-run.
return RenderBenchmarks.Run(args, Console.Out);
