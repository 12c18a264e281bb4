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

    /// <summary>
    /// Takes the bet, draws and pays; a play worth <paramref name="xp"/> above 0 adds it to the
    /// player's XP in the same transaction and pays each level it reaches as a "level" row.
    /// </summary>
    Task<PlayResult<TOutcome>> PlayAsync<TOutcome>(
        long playerId, string game, long bet, Func<TOutcome> draw, Func<TOutcome, long> winOf, Func<TOutcome, string> describe, long xp, DateTimeOffset now);

    Task<LedgerPage> ReadLedgerAsync(long playerId, long before, int count);

    /// <summary>The player's XP and how many rewards of <paramref name="kind"/> it has had on this UTC day.</summary>
    Task<PlayerProgress> GetProgressAsync(long playerId, string kind, DateTimeOffset now);

    Task<RewardResult> ClaimRewardAsync(long playerId, string kind, long amount, int perDay, DateTimeOffset now);
}
