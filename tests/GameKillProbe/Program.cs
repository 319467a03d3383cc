using System.Globalization;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.GameKillProbe;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;

// game-kill-probe KILL_AT OPTIONS...: the program's headless run (OPTIONS as the program takes them, with
// --data-dir and --headless) on a store that kills the process right after its KILL_AT-th write; 0 only counts.
if (args.Length < 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var killAt))
{
    Console.Error.WriteLine("usage: game-kill-probe KILL_AT OPTIONS...");
    return 2;
}
var parsed = CommandLineParser.Parse(args[1..]);
if (parsed.Options is not { DataDir: { } dataDir, Headless: true } options)
{
    Console.Error.WriteLine("game-kill-probe: " + (parsed.Error ?? "--headless and --data-dir are needed"));
    return 2;
}

var log = new StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
using var folderLock = DataFolderLock.Acquire(dataDir);
using var store = SqlitePreferenceStore.OpenInDirectory(dataDir, GameIdentity.Store);
var counting = new KillingStore(store, killAt, log);

void Install(Engine engine, LaunchOptions launch) =>
    GameBootstrap.Install(engine, launch with { AnalyticsFile = Path.Combine(dataDir, "analytics.jsonl") }, counting);

int code = HeadlessHost.Run(options, Install);
log.WriteLine($"writes {counting.Count.ToString(CultureInfo.InvariantCulture)}");
return code;
