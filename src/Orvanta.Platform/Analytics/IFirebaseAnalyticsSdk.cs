namespace Orvanta.Platform.Analytics;

/// <summary>What the analytics bridge uses of the Firebase Analytics SDK.</summary>
public interface IFirebaseAnalyticsSdk
{
    /// <summary>Checks (and where it can, fixes) what the SDK needs; finishes on a background thread.
    /// May throw at once when the check cannot even start.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Obtains the default application instance, which activates the SDK.</summary>
    void ActivateDefaultApp();

    /// <summary>Logs an event of that name without parameters.</summary>
    void LogEvent(string name);
}
