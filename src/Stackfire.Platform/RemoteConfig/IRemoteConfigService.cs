namespace Stackfire.Platform.RemoteConfig;

/// <summary>
/// A remote configuration of keys and text values, shaped after the SDK calls the game makes: dependency check,
/// defaults, fetch, activate, fetch info, value by key. Tasks may end on any thread; callers continue on the main
/// thread themselves (<see cref="Scenes.MainThreadTasks"/>).
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Available when the service is set up and can be asked.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Replaces every earlier default.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches unless the data fetched is younger than <paramref name="cacheExpiration"/> (zero always asks).
    /// The task faults when the fetch fails; <see cref="Info"/> then says why.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Copies the fetched set into the active set; false when there was nothing newer.</summary>
    Task<bool> ActivateAsync();

    ConfigInfo Info { get; }

    /// <summary>From the active set, else the defaults, else empty text.</summary>
    ConfigValue GetValue(string key);
}

/// <summary>Why a fetch task faulted (the detail is also in <see cref="ConfigInfo.FailureDetail"/>).</summary>
public sealed class RemoteConfigException(string message) : Exception(message);
