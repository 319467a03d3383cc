using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Services;

/// <summary>Where game code finds the application services: those of the engine running on this thread
/// (<see cref="Engine.App"/>, set by the host or the game).</summary>
public static class App
{
    public static IAppServices Services => Engine.Current.App;
}
