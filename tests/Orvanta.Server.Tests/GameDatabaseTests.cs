/*
 * Drives GameDatabase through logins, plays, rewards and account links, then checks balances and
 * ledger rows. The restart test closes the database and opens it again on the same folder, so its
 * second half depends on the tokens, ids and balance saved in the first. Time is passed into each
 * call, which lets the tests step over midnight without waiting. The remaining tests cover
 * payments that would overflow a balance and a second opening of a file in use.
 */
using Orvanta.Server.Data;
using Orvanta.Server.Game;

namespace Orvanta.Server.Tests;

/// <summary>The SQLite store keeps a cache of sessions and balances beside its file; what it
/// answers after a restart, with the cache gone, is what the file holds.</summary>
public sealed class GameDatabaseTests : IDisposable
{
    /// <summary>
    /// One minute before midnight UTC, so that adding a single minute starts a new day for the
    /// daily reward.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2027, 1, 4, 23, 59, 0, TimeSpan.Zero);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Stands in for a slot play with a fixed outcome: the win is both the result and the sum paid,
    /// so balances can be worked out exactly.
    /// </summary>
    private static Task<PlayResult<int>> SpinAsync(GameDatabase db, long player, long bet, int win, long xp, DateTimeOffset now)
        => db.PlayAsync(player, "slots", bet, () => win, w => w, w => "won " + w, xp, now);

    [Fact]
    public async Task What_a_player_did_is_all_there_after_a_restart()
    {
        // a data folder the server has never seen: the store makes it
        var data = Path.Combine(_folder.Path, "new", "data");
        string guestToken, socialToken;
        long guest, social, balance;
        using (var db = GameDatabase.Open(data))
        {
            var login = await db.LoginAsync("device-1", 1_000, Monday);
            (guestToken, guest) = (login.Token, login.PlayerId);
            Assert.Equal(PlayStatus.Done, (await SpinAsync(db, guest, 100, 30, 0, Monday)).Status);
            // The experience for level 2 is given in one play, which also pays that level's reward
            // on top of the win of 0.
            var levelled = await SpinAsync(db, guest, 10, 0, Levels.XpToReach(2), Monday);
            Assert.Equal(2, levelled.LevelUp?.Level);
            // Claimed at 23:49, still the same day as the later claim at 23:59 that must be
            // refused.
            Assert.Equal(RewardStatus.Granted, (await db.ClaimRewardAsync(guest, "daily", 500, 1, Monday.AddMinutes(-10))).Status);
            balance = await db.GetBalanceAsync(guest);
            Assert.Equal(1_000 - 100 + 30 - 10 + Levels.RewardFor(2) + 500, balance);

            // a second account on a device whose guest plays as another: a player of its own
            var otherDevice = await db.LoginAsync("device-2", 1_000, Monday);
            Assert.Equal(LinkKind.Linked, (await db.LinkSocialAsync(otherDevice.PlayerId, "facebook", "fb-7", 2_000, Monday)).Kind);
            // This player already holds fb-7, so linking fb-8 makes a separate player with its own
            // token and a starting balance of 2,000 instead of replacing the first link.
            var link = await db.LinkSocialAsync(otherDevice.PlayerId, "facebook", "fb-8", 2_000, Monday);
            Assert.Equal(LinkKind.New, link.Kind);
            (socialToken, social) = (link.Token, link.PlayerId);
        }

        using (var db = GameDatabase.Open(data))
        {
            Assert.Equal(guest, await db.FindPlayerAsync(guestToken));
            Assert.Equal(social, await db.FindPlayerAsync(socialToken));
            Assert.Equal(balance, await db.GetBalanceAsync(guest));
            Assert.Equal(2_000, await db.GetBalanceAsync(social));

            // the level is paid once, and today's daily reward is taken until the day ends
            Assert.Null((await SpinAsync(db, guest, 10, 0, 1, Monday)).LevelUp);
            // The limit of one a day has to survive the restart. At 23:59 the reward is still
            // taken; one minute later, at 00:00, it is granted again.
            Assert.Equal(RewardStatus.NotAvailable, (await db.ClaimRewardAsync(guest, "daily", 500, 1, Monday)).Status);
            Assert.Equal(RewardStatus.Granted, (await db.ClaimRewardAsync(guest, "daily", 500, 1, Monday.AddMinutes(1))).Status);

            var page = await db.ReadLedgerAsync(guest, long.MaxValue, 10);
            // Rows run newest first. Paid holds what was paid out and not the net of the bet, so
            // the play that bet 100 shows 30. The refused claim leaves no row.
            Assert.Equal(
                [("daily", 500L), ("slots", 0L), ("daily", 500L), ("level", Levels.RewardFor(2)), ("slots", 0L), ("slots", 30L), ("start", 1_000L)],
                page.Rows.Select(r => (r.Kind, r.Paid)));
            Assert.Equal("2027-01-05T00:00:00.0000000Z", page.Rows[0].AtUtc);
            Assert.Equal("2027-01-04T23:59:00.0000000Z", page.Rows[^1].AtUtc);
            Assert.Equal([("start", 2_000L)], (await db.ReadLedgerAsync(social, long.MaxValue, 10)).Rows.Select(r => (r.Kind, r.Paid)));
            // A third device linking fb-8 is led back to the player who already owns it, so a
            // social account keeps one player across devices.
            var again = await db.LinkSocialAsync((await db.LoginAsync("device-3", 1_000, Monday)).PlayerId, "facebook", "fb-8", 2_000, Monday);
            Assert.Equal((LinkKind.Existing, social), (again.Kind, again.PlayerId));
        }
    }

    [Theory]
    [InlineData("a win")]
    [InlineData("a level's reward")]
    [InlineData("a daily reward")]
    public async Task A_payment_past_the_largest_balance_is_refused_and_the_books_stay_as_they_were(string payment)
    {
        // Leaves room for 100 more coins, less than each payment tried below even after the bet of
        // 1 is taken.
        const long nearlyAll = long.MaxValue - 100;
        using var db = GameDatabase.Open(_folder.Sub("full"));
        var player = (await db.LoginAsync("device-rich", nearlyAll, Monday)).PlayerId;

        // Typed as a plain Task because plays and claims return different results. The switch
        // starts just the payment named by the case.
        Task pay = payment switch
        {
            "a win" => SpinAsync(db, player, 1, 1_000, 0, Monday),
            "a level's reward" => SpinAsync(db, player, 1, 0, Levels.XpToReach(2), Monday),
            _ => db.ClaimRewardAsync(player, "daily", 1_000, 1, Monday),
        };

        await Assert.ThrowsAsync<OverflowException>(() => pay);
        // The bet must come back too: had it been kept when the win failed, the balance would be
        // one lower.
        Assert.Equal(nearlyAll, await db.GetBalanceAsync(player));
        Assert.Equal(["start"], (await db.ReadLedgerAsync(player, long.MaxValue, 10)).Rows.Select(r => r.Kind));
    }

    [Fact]
    public void A_second_server_on_the_same_file_is_refused_while_the_first_runs()
    {
        var data = _folder.Sub("shared");
        // Stays open until the test ends, so the second opening meets a database that is still
        // held.
        using var first = GameDatabase.Open(data);

        var refused = Assert.Throws<InvalidOperationException>(() => GameDatabase.Open(data));

        Assert.Contains("in use by another running server", refused.Message, StringComparison.Ordinal);
    }
}
