namespace Stackfire.Platform.RemoteConfig;

/// <summary>Values from a local file instead of a service: always available, every fetch delivers the same set.</summary>
public sealed class LocalRemoteConfig(IReadOnlyDictionary<string, string> values) : RemoteConfigBase
{
    private readonly Dictionary<string, string> values = new(values);

    public override Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    protected override Task<FetchResult> FetchFromSourceAsync() => Task.FromResult(FetchResult.Update(values));
}

/// <summary>No source set up: the dependency check fails, so nothing is ever fetched and every value reads empty.</summary>
public sealed class UnavailableRemoteConfig : RemoteConfigBase
{
    public override Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableOther);

    protected override Task<FetchResult> FetchFromSourceAsync() =>
        Task.FromResult(FetchResult.Failed(FetchFailureReason.Error, "no remote configuration is set up"));
}
