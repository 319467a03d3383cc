namespace Stackfire.Platform.Scenes;

/// <summary>Where the engine's lines go while no host has set a sink of its own: standard error.</summary>
public static class FallbackSink
{
    // The one place the engine and the game write to the console; hosts set their own sinks.
#pragma warning disable RS0030
    public static void Write(string line) => Console.Error.WriteLine(line);

    /// <summary>Standard output, for the game's event lines when no event sink is set.</summary>
    public static TextWriter Out => Console.Out;

    public static bool IsErrorRedirected => Console.IsErrorRedirected;
#pragma warning restore RS0030
}
