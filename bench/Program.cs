/*
 * Picks a benchmark by the first command line argument and returns its exit code as the process's
 * own.
 */
using Stackfire.Bench;

// One entry per benchmark: name on the command line, what it measures, and its entry point
// (gets the arguments after the name, returns the exit code). Add new benchmarks here.
(string Name, string Measures, Func<string[], int> Run)[] benchmarks =
[
    ("store", "preference store write latency", StoreBench.Run),
    ("core", "engine frame cost and steady-state allocation", CoreBench.Run),
    ("window", "window drawing: 500 labelled cubes and 50 interface elements, uncapped", WindowBench.Run),
    ("window-late", "window drawing of a late level's final row: about 700 bullets and 500 colliders", WindowLateBench.Run),
    ("track-scale", "window frame time on tracks of 120, 480 and 960 objects", TrackScaleBench.Run),
    ("physics", "physics frame cost: 4,000 trigger bullets, 300 track triggers, 150 dynamic cubes", PhysicsBench.Run),
    ("track", "the heaviest run moment: 8 guns, penta shot, fire rate 50, a dense stretch of gates, spawners and obstacles", TrackBench.Run),
    ("campaign", "levels 1-55 and five endless ones from a fresh save, per skill and seed: campaign.csv, campaign.png, the balance targets", CampaignBench.Run),
    ("frames", "frame times by section of a window run's recording (--record FILE)", FramesReport.Run),
    ("game", "the real game played headless for 60 s by the built-in player: garbage per frame", GameBench.Run),
];

// Find returns the default tuple when no name matches, the same value used for no arguments at
// all, so a null Run below covers both cases. Names must match exactly, including case.
var chosen = args.Length > 0 ? Array.Find(benchmarks, b => b.Name == args[0]) : default;
if (chosen.Run is null)
{
    // Only a wrong name is reported as an error; without arguments the usage and list alone are
    // printed. Both cases end with 2.
    if (args.Length > 0)
        Console.Error.WriteLine($"unknown benchmark: {args[0]}");
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- NAME [ARGS]");
    foreach (var b in benchmarks)
        Console.Error.WriteLine($"  {b.Name,-10} {b.Measures}");
    return 2;
}
// Drops the name, so the benchmark sees only its own options, an empty array when there are none.
return chosen.Run(args[1..]);
