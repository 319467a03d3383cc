namespace Stackfire.Platform.Rendering;

/// <summary>
/// Screenshot requests from the game, one queue per engine
/// (<see cref="Scenes.Engine.Capture"/>). The window takes each at the end of the frame it was asked in;
/// without a window (headless) requests are ignored.
/// </summary>
public sealed class ScreenCapture
{
    private readonly Queue<string> pending = new();

    internal ScreenCapture() { }

    /// <summary>Set by the window when it can take screenshots.</summary>
    public bool Enabled { get; set; }

    /// <summary>The folder for <see cref="RequestInFolder"/> (--screenshots), or null when none was asked for.</summary>
    public string? Folder { get; set; }

    public int PendingCount => pending.Count;

    /// <summary>Asks for a PNG of this frame at <paramref name="path"/> (its folder is created).</summary>
    public void Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Enabled) pending.Enqueue(path);
    }

    /// <summary>Asks for a PNG named <paramref name="fileName"/> in <see cref="Folder"/>; false when there is no folder.
    /// Only the name part is used, so the file always lands inside the folder.</summary>
    public bool RequestInFolder(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Folder is null || !Enabled) return false;
        var name = Path.GetFileName(fileName);
        if (name.Length == 0) return false;
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name += ".png";
        pending.Enqueue(Path.Combine(Folder, name));
        return true;
    }

    /// <summary>The window takes the next request.</summary>
    public bool TryTake(out string path) => pending.TryDequeue(out path!);

    /// <summary>Forgets pending requests (shutdown).</summary>
    public void Clear() => pending.Clear();
}
