using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Game.Boot;

// Before anything is written: a Windows build has no console unless it takes its terminal's.
Stackfire.Desktop.WindowsConsole.AttachToParent();
var parsed = CommandLineParser.Parse(args);
if (parsed.HelpRequested)
{
    Console.Out.WriteLine(CommandLineParser.Usage);
    return 0;
}
if (parsed.VersionRequested)
{
    Console.Out.WriteLine(Stackfire.Desktop.BuildInfo.Line);
    return 0;
}
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine("stackfire: " + parsed.Error);
    Console.Error.WriteLine(CommandLineParser.Usage);
    return 2;
}
if (EnvironmentSettings.Problem(Environment.GetEnvironmentVariable) is { } badVariable)
{
    Console.Error.WriteLine("stackfire: " + badVariable);
    return 2;
}
if (MissingFile("--flags", options.FlagsFile, "flags file") || MissingFile("--remote-config", options.RemoteConfig, "settings file"))
    return 2;
// An output file that names the save, a folder or another program's file replaces nothing: said before anything starts.
if (OutputFiles.Problem(options) is { } badOutput)
{
    Console.Error.WriteLine("stackfire: " + badOutput);
    return 2;
}

// A replay killed on its way leaves its temporary folder, with a copy of a save, behind.
ReplayHost.RemoveLeftovers();

try
{
    if (options.CheckLevels)
        return Stackfire.Game.Content.LevelCheck.CheckAll(Stackfire.Game.Content.LevelFile.DefaultDirectory, Console.Out.WriteLine) ? 0 : 1;
    if (options.DumpSave) return GameBootstrap.DumpSave(options.ToLaunchOptions(null), Console.Out);
    if (options.Replay is not null && options.Headless) return ReplayHost.Run(options, m => Console.Error.WriteLine("stackfire: " + m));
    if (options.Headless) return HeadlessHost.Run(options);
    if (DisplayCheck.Problem() is { } noWindow)
    {
        Console.Error.WriteLine("stackfire: " + noWindow);
        return 1;
    }
    if (options.Replay is not null) return ReplayHost.Run(options, m => Console.Error.WriteLine("stackfire: " + m));
    return WindowHost.Run(options);
}
catch (RecordingException e)
{
    Console.Error.WriteLine("stackfire: " + e.Message);
    return 1;
}
catch (StartupException e)
{
    Console.Error.WriteLine("stackfire: " + e.Message);
    if (options.Dev) Console.Error.WriteLine(e.InnerException);
    return 1;
}
catch (Stackfire.Platform.Storage.PreferenceStoreException e)
{
    // --dump-save opens the store itself.
    Console.Error.WriteLine("stackfire: " + e.Message);
    return 1;
}
catch (Exception e)
{
    // Anything else is a fault of ours: still one line first and the "could not run" code, then the details.
    Console.Error.WriteLine("stackfire: internal error: " + e.Message);
    Console.Error.WriteLine(e);
    using (var log = LogFile.Open(DesktopFolders.Resolve(options.DataDir).State))
        log?.Write("internal error: " + e.ToString());
    return 1;
}

// A file named on the command line that is not there is a bad command line: said with the usage, before anything starts.
static bool MissingFile(string option, string? path, string what)
{
    if (path is null || File.Exists(path)) return false;
    Console.Error.WriteLine(Directory.Exists(path)
        ? $"stackfire: {option}: {path} is a folder, not a {what}"
        : $"stackfire: {option}: no such file: {path}");
    Console.Error.WriteLine(CommandLineParser.Usage);
    return true;
}
