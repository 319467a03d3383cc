namespace Stackfire.Platform.RemoteConfig;

/// <summary>The outcome of the dependency check. The names are the SDK's own, its misspelling included.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}
