namespace Orvanta.Server.Graph;

/// <summary>What an issued access token stands for.</summary>
internal sealed record GraphToken(string UserId, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, IReadOnlyList<string> Scopes);
