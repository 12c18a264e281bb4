namespace Orvanta.Platform.Analytics;

/// <summary>What the analytics bridge uses of the GameAnalytics SDK.</summary>
public interface IGameAnalyticsSdk
{
    /// <summary>Starts the SDK with its own settings and opens a session.</summary>
    void Initialize();

    /// <summary>A design event; a null value sends the event without one.</summary>
    void NewDesignEvent(string eventId, float? value);

    /// <summary>A business (purchase) event; with a receipt and signature it is a store purchase the
    /// service can validate.</summary>
    void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string? receipt, string? signature);

    void NewProgressionEvent(GAProgressionStatus status, string progression, int score);
}
