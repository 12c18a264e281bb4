namespace Orvanta.Server.Data;

/// <summary>
/// Where players, sessions and ledgers live. Every change of a balance is one transaction that
/// checks the player's latest ledger row and adds the next one; a balance never goes below zero,
/// and requests for one player are applied one after another in ledger-number order.
/// </summary>
internal interface IGameStore : IDisposable
{
    /// <summary>Where the store is, for the log: a file path, or a server without its password.</summary>
    string Description { get; }

    Task<LoginResult> LoginAsync(string deviceId, long startBalance, DateTimeOffset now);

    /// <summary>Logs a social-network account in: its own player, or the guest's player when the guest has none on that network.</summary>
    Task<LinkResult> LinkSocialAsync(long guestPlayer, string network, string socialId, long startBalance, DateTimeOffset now);

    ValueTask<long?> FindPlayerAsync(string token);

    Task<long> GetBalanceAsync(long playerId);

    Task<PlayResult<TOutcome>> PlayAsync<TOutcome>(
        long playerId, string game, long bet, Func<TOutcome> draw, Func<TOutcome, long> winOf, Func<TOutcome, string> describe, DateTimeOffset now);

    Task<LedgerPage> ReadLedgerAsync(long playerId, long before, int count);

    Task<RewardResult> ClaimRewardAsync(long playerId, string kind, long amount, int perDay, DateTimeOffset now);
}
