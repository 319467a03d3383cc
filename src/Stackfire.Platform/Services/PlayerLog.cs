using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Services;

/// <summary>A log a player can send: a few plain lines a launch, never a key or a token.</summary>
public interface IPlayerLog
{
    void Write(string line);

    /// <summary>This text is never written: it is blanked out of every later line (a key read from a settings file).</summary>
    void KeepOut(string secret);
}

/// <summary>
/// The player's log of the current engine (<see cref="HostSettings.PlayerLog"/>): start-up, settings read, errors
/// and the remote fetch's outcome. Written whether or not development mode is on; without a log nothing happens.
/// Safe from any thread of the engine's flow.
/// </summary>
public static class PlayerLog
{
    public static void Write(string line) => Current?.Write(line);

    public static void KeepOut(string? secret)
    {
        if (!string.IsNullOrEmpty(secret)) Current?.KeepOut(secret);
    }

    private static IPlayerLog? Current => Engine.HasCurrent ? Engine.Current.Host.PlayerLog : null;
}
