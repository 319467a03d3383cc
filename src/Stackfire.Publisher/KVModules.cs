namespace Korvane;

/// <summary>The modules registered for each facade operation, in registration order.</summary>
public static class KVModules
{
    // Copy-on-write arrays: a facade call reads a snapshot without allocating, and a module that
    // registers another module while being called does not disturb the running loop.
    private static IRewardedModule[] rewarded = [];
    private static IProgressionModule[] progression = [];
    private static readonly object Gate = new();

    internal static IRewardedModule[] Rewarded => Volatile.Read(ref rewarded);
    internal static IProgressionModule[] Progression => Volatile.Read(ref progression);

    public static void Register(IRewardedModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (Gate)
        {
            if (Array.IndexOf(rewarded, module) < 0) Volatile.Write(ref rewarded, [.. rewarded, module]);
        }
    }

    public static void Register(IProgressionModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (Gate)
        {
            if (Array.IndexOf(progression, module) < 0) Volatile.Write(ref progression, [.. progression, module]);
        }
    }

    public static void Unregister(IRewardedModule module)
    {
        lock (Gate) Volatile.Write(ref rewarded, rewarded.Where(m => m != module).ToArray());
    }

    public static void Unregister(IProgressionModule module)
    {
        lock (Gate) Volatile.Write(ref progression, progression.Where(m => m != module).ToArray());
    }

    /// <summary>Removes every module (tests, and a fresh start of the publisher layer).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Volatile.Write(ref rewarded, []);
            Volatile.Write(ref progression, []);
        }
    }
}
