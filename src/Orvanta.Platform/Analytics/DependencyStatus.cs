namespace Orvanta.Platform.Analytics;

/// <summary>What the Firebase side's dependency check found; the names are the ones the log shows.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
