using Orvanta.Engine;

namespace Orvanta.Platform.Social;

/// <summary>The social-network SDK in use; its component installs itself here when it is created.</summary>
public static class SocialNetwork
{
    private sealed class Slot
    {
        public ISocialSdk? Sdk;
    }

    public static ISocialSdk? Sdk
    {
        get => ProcessState.Part<Slot>().Sdk;
        set => ProcessState.Part<Slot>().Sdk = value;
    }
}
