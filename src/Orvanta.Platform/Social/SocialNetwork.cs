namespace Orvanta.Platform.Social;

/// <summary>The social-network SDK in use; its component installs itself here when it is created.</summary>
public static class SocialNetwork
{
    public static ISocialSdk? Sdk { get; set; }
}
