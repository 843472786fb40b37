using System.Globalization;
using Splotch.SurvivalBench;

// Plain measured console runs (not BenchmarkDotNet: one run is thirty minutes of game):
//   soak [MINUTES] [SEED]          the long survival run and its frame cost, objects and memory
//   record SEED SECONDS FILE       records a survival replay on a fixed seed
if (args.Length > 0 && args[0] == "record" && args.Length == 4)
{
    return ReplayRecorder.Run(int.Parse(args[1], CultureInfo.InvariantCulture), double.Parse(args[2], CultureInfo.InvariantCulture), args[3], Console.Out);
}
if (args.Length == 0 || args[0] == "soak")
{
    var minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : SurvivalSoak.DefaultMinutes;
    var seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
    return SurvivalSoak.Run(minutes, seed, Console.Out);
}
Console.Error.WriteLine("usage: soak [MINUTES] [SEED] | record SEED SECONDS FILE");
return 2;
