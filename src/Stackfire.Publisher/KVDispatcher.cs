namespace Korvane;

/// <summary>The current engine's <see cref="KVHub.Dispatcher"/>, the way the game reaches it. A module posting
/// from another thread keeps the queue it was given (see <see cref="KVMediation"/>) instead.</summary>
public static class KVDispatcher
{
    public static bool HasPending => KVHub.Current.Dispatcher.HasPending;

    public static void Post(Action callback) => KVHub.Current.Dispatcher.Post(callback);

    public static void Drain() => KVHub.Current.Dispatcher.Drain();

    public static void Clear() => KVHub.Current.Dispatcher.Clear();
}
