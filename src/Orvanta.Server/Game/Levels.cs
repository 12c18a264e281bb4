namespace Orvanta.Server.Game;

/// <summary>
/// Levels from XP: every coin bet on a spin is one XP. Level 1 starts at 0 XP and each level
/// takes 1,000 XP more than the one before it (level 2 at 1,000, 3 at 3,000, 4 at 6,000), so a
/// new player reaches the first levels within minutes and later ones take longer. Reaching a level
/// pays <see cref="RewardFor"/> coins, once, as a ledger row of its own.
/// </summary>
internal static class Levels
{
    public const long XpStep = 1_000;

    public const long RewardStep = 250;

    // far past any balance a player can bet through; keeps the sums below inside a long
    public const int MaxLevel = 1_000_000;

    /// <summary>The XP at which <paramref name="level"/> begins.</summary>
    public static long XpToReach(int level) => XpStep * level * (level - 1L) / 2;

    /// <summary>The level a player with <paramref name="xp"/> XP is at.</summary>
    public static int LevelOf(long xp)
    {
        if (xp <= 0)
            return 1;
        // the root of the threshold's quadratic, then mended for rounding
        var level = (int)Math.Min(MaxLevel, Math.Floor((1 + Math.Sqrt(1 + 8.0 * xp / XpStep)) / 2));
        while (level > 1 && XpToReach(level) > xp)
            level--;
        while (level < MaxLevel && XpToReach(level + 1) <= xp)
            level++;
        return level;
    }

    /// <summary>The coins paid on reaching <paramref name="level"/>.</summary>
    public static long RewardFor(int level) => RewardStep * level;

    /// <summary>What one XP total means to a player: its level, and where that level begins and ends.</summary>
    public static LevelStanding Standing(long xp)
    {
        var level = LevelOf(xp);
        return new LevelStanding(xp, level, XpToReach(level), XpToReach(level + 1));
    }
}

/// <summary>A player's XP, level, and the XP at which the level began and the next one begins.</summary>
internal readonly record struct LevelStanding(long Xp, int Level, long LevelXp, long NextLevelXp);
