namespace Orvanta.Platform.Social;

/// <summary>The token of the logged-in user, as the social SDK hands it to the game.</summary>
public sealed class AccessToken(string tokenString, string userId, DateTimeOffset expirationTime, IReadOnlyList<string> permissions)
{
    public string TokenString { get; } = tokenString;

    public string UserId { get; } = userId;

    public DateTimeOffset ExpirationTime { get; } = expirationTime;

    public IReadOnlyList<string> Permissions { get; } = permissions;

    // never the token itself: logs and scripts' prints must not carry it
    public override string ToString() => "access token of user " + UserId + ", expires " + ExpirationTime.ToString("u", System.Globalization.CultureInfo.InvariantCulture);
}
