namespace Orvanta.Platform.Social;

/// <summary>A failure the local social stand-in brings about on purpose, so every branch of the game can be reached.</summary>
public enum SocialFailure
{
    None,

    /// <summary>The login and share dialogs answer as if the player closed them.</summary>
    Cancel,

    /// <summary>The network cannot be reached: logins, shares and Graph calls fail with a network error.</summary>
    Network,

    /// <summary>A login gets a token that has already expired: every Graph call answers error 190.</summary>
    ExpiredToken,
}
