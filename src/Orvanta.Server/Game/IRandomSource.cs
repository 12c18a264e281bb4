using System.Security.Cryptography;

namespace Orvanta.Server.Game;

/// <summary>Where outcomes come from; a uniform integer in [0, maxExclusive).</summary>
internal interface IRandomSource
{
    int Next(int maxExclusive);
}

/// <summary>The operating system's cryptographic generator: outcomes nobody can predict.</summary>
internal sealed class CryptoRandomSource : IRandomSource
{
    public static CryptoRandomSource Instance { get; } = new();

    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}
