using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Game.Boot;

var parsed = CommandLineParser.Parse(args);
if (parsed.HelpRequested)
{
    Console.Out.WriteLine(CommandLineParser.Usage);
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
if (options.FlagsFile is { } flags && !File.Exists(flags))
{
    Console.Error.WriteLine(Directory.Exists(flags)
        ? $"stackfire: --flags: {flags} is a folder, not a flags file"
        : $"stackfire: --flags: no such file: {flags}");
    Console.Error.WriteLine(CommandLineParser.Usage);
    return 2;
}
if (options.RemoteConfig is { } remote && !File.Exists(remote))
{
    Console.Error.WriteLine(Directory.Exists(remote)
        ? $"stackfire: --remote-config: {remote} is a folder, not a settings file"
        : $"stackfire: --remote-config: no such file: {remote}");
    Console.Error.WriteLine(CommandLineParser.Usage);
    return 2;
}

try
{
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
    return 1;
}
