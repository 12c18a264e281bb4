namespace Orvanta.Contracts.Analytics;

/// <summary>The development keys the analytics clients and the server's collector share when no
/// others are set: the measurement protocol's app id and API secret, and the game key and secret
/// key of the REST API. A studio sets its own on both sides; the secrets are never logged.</summary>
public static class AnalyticsKeys
{
    public const string FirebaseAppId = "1:000000000000:desktop:0rvanta0dev";

    public const string MeasurementApiSecret = "orvanta-dev-measurement-secret";

    public const string GameKey = "0rvanta0dev0game0key0000000000000";

    public const string SecretKey = "orvanta-dev-secret-key-0000000000000000";
}
