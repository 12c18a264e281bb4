using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Net;

namespace Orvanta.Host.Boot;

/// <summary>The one entry point of the desktop program: give it the start scene's host object
/// and the settings; the host boots when that object's <see cref="Main"/> starts.</summary>
public static class HostBoot
{
    public static Main Attach(GameObject gameManager, HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        ArgumentNullException.ThrowIfNull(settings);
        if (gameManager.Name != ManagerName.Game)
            throw new ArgumentException("the host object must be named \"GameManager\", not \"" + gameManager.Name + "\"", nameof(gameManager));
        var state = HostState.Current;
        state.Settings = settings;
        state.RegisterBindings = HostBindings.Register;
        state.StartUpCommand = typeof(StartUpCommand);
        NetState.Current.Signing = settings.Signing;
        // reading the signing settings once here says at boot, never with the key, what was wrong with them
        _ = NetState.Current.SigningInForce;
        if (SigningSettings.EnvironmentProblem is { } problem)
            Log.Warning(problem);
        Facade.SetGameManager(gameManager);
        return gameManager.GetComponent<Main>() ?? gameManager.AddComponent<Main>();
    }

    /// <summary>Whether the game has started and what its start asked the bundle manager for (its
    /// first screen) is loaded.</summary>
    public static bool HasStarted
        => Resources.GameManager.initialize
           && !(HostState.Current.Managers.TryGetValue(ManagerName.Resource, out var resources) && resources is Resources.ResourceManager { IsLoading: true });

    /// <summary>The program is ending, after its scene went: closes the preference store, so
    /// what the game saved last is in the file itself and nothing is left open.</summary>
    public static void Shutdown()
    {
        Services.Preferences.Close();
        Log.Info("preferences closed");
    }
}
