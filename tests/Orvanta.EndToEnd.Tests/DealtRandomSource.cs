using Orvanta.Server.Game;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A game server's draws set by the test: the given ones first, then the system's generator.</summary>
public sealed class DealtRandomSource(params int[] draws) : IRandomSource
{
    /// <summary>Reel draws in the paytable's order of weights: three bells, a cherry, a lemon (ten times the bet).</summary>
    public static readonly int[] ThreeBellsCherryLemon = [100, 100, 100, 0, 40];

    private readonly Queue<int> _draws = new(draws);

    public int Next(int maxExclusive) => _draws.Count > 0 ? _draws.Dequeue() : CryptoRandomSource.Instance.Next(maxExclusive);
}
