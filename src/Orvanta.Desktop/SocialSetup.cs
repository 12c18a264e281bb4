using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Platform.Social;

namespace Orvanta.Desktop;

/// <summary>The social network of the desktop program: the local stand-in, talking to the Graph
/// service of the embedded server unless the settings name another, and the social bridge on the
/// host object, made after the SDK so that it finds it.</summary>
internal static class SocialSetup
{
    /// <summary>The command line's settings in order, then its app link. Without a "graphUrl" the
    /// embedded server's Graph service is used; the login is kept in the data folder.</summary>
    public static LocalSocialSettings Settings(DesktopOptions options, Uri? embeddedGraph)
    {
        var settings = new LocalSocialSettings { GraphUrl = embeddedGraph, SessionFile = options.Data.SocialSession };
        try
        {
            foreach (var pair in options.SocialSettings)
                settings = settings.WithPair(pair);
            if (options.AppLink is { } link)
                settings = settings.With("appLink", link);
        }
        catch (FormatException e)
        {
            throw new DesktopUsageException(e.Message);
        }
        return settings;
    }

    public static void Install(GameObject gameManager, LocalSocialSettings settings)
    {
        var sdkObject = new GameObject("SocialNetwork");
        GameObject.DontDestroyOnLoad(sdkObject);
        sdkObject.AddComponent<LocalSocialNetwork>().Settings = settings;
        gameManager.AddComponent<ShareManager>();
    }
}
