/*
 * Parses the arguments and hands Install, which sets up the demo scene, to the headless or window
 * host, whose result becomes the exit code.
 */
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.DemoWindow;
using Stackfire.Game.Boot;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Game.Core;

// The program's command line and hosts, with the demo scene in place of the game.
var parsed = CommandLineParser.Parse(args);
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine("demo-window: " + (parsed.Error ?? "no options"));
    // Exit code 2 marks unusable arguments; a display problem gives 1.
    return 2;
}

static void Install(Engine engine, LaunchOptions launch)
{
    engine.App = new AppServices(GameIdentity.ApplicationIdentifier, launch.Dev);
    engine.Scenes.Register(0, "Demo", _ => DemoScene.Build(launch));
    engine.Scenes.LoadSceneNow(0);
}

// Decided before the display check, so a headless run needs no display.
if (options.Headless) return HeadlessHost.Run(options, Install);
if (DisplayCheck.Problem() is { } noWindow)
{
    Console.Error.WriteLine("demo-window: " + noWindow);
    return 1;
}
return WindowHost.Run(options, Install);
