namespace Korvane;

/// <summary>The modules registered with the current engine's <see cref="KVHub"/>, for each facade operation,
/// in registration order.</summary>
public static class KVModules
{
    public static void Register(IRewardedModule module) => KVHub.Current.Register(module);

    public static void Register(IProgressionModule module) => KVHub.Current.Register(module);

    public static void Unregister(IRewardedModule module) => KVHub.Current.Unregister(module);

    public static void Unregister(IProgressionModule module) => KVHub.Current.Unregister(module);

    /// <summary>Removes every module (a fresh start of the publisher layer).</summary>
    public static void Clear() => KVHub.Current.ClearModules();
}
