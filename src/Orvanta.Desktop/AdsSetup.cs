using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Platform.Ads;

namespace Orvanta.Desktop;

/// <summary>The ads of the desktop program: the local ad-mediation stand-in, fed by the ad
/// service of the embedded server unless the settings name another, and the ads bridge on the
/// host object, made after the SDK so that it hears every event.</summary>
internal static class AdsSetup
{
    /// <summary>The stand-in's settings: the defaults, then the file, then the single settings of the
    /// command line. Without a "serviceUrl" the embedded server's ad service is used.</summary>
    public static LocalAdSettings Settings(DesktopOptions options)
    {
        var settings = new LocalAdSettings();
        try
        {
            if (options.AdSettingsFile is { } file)
                settings = LocalAdSettings.Load(file, settings);
            foreach (var pair in options.AdSettings)
                settings = settings.WithPair(pair);
        }
        catch (FormatException e)
        {
            throw new DesktopUsageException(e.Message);
        }
        catch (FileNotFoundException)
        {
            throw new DesktopUsageException("the ad settings file " + options.AdSettingsFile + " does not exist");
        }
        return settings;
    }

    public static void Install(GameObject gameManager, LocalAdSettings settings)
    {
        var sdkObject = new GameObject("AdMediation");
        GameObject.DontDestroyOnLoad(sdkObject);
        sdkObject.AddComponent<LocalAdMediation>().Settings = settings;
        gameManager.AddComponent<AdsManager>();
    }
}
