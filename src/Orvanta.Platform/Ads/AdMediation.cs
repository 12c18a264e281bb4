using Orvanta.Engine;

namespace Orvanta.Platform.Ads;

/// <summary>The ad-mediation SDK in use. The SDK's own component installs itself here when
/// it is created; the bridge only ever speaks to what it finds here.</summary>
public static class AdMediation
{
    /// <summary>Latitude and longitude with this value mean that no location is given.</summary>
    public const double NoLocation = 99999;

    private sealed class Slot
    {
        public IAdMediationSdk? Sdk;
    }

    public static IAdMediationSdk? Sdk
    {
        get => ProcessState.Part<Slot>().Sdk;
        set => ProcessState.Part<Slot>().Sdk = value;
    }
}
