using Orvanta.Contracts;
using Orvanta.Engine;

namespace Orvanta.Host.Net;

/// <summary>What the network side keeps for the whole program: the game server's address, the
/// responses waiting for the frame, and the signing pair requests are signed with.</summary>
internal sealed class NetState
{
    public static NetState Current => ProcessState.Part<NetState>();

    public string BaseUrl = "";
    public readonly Queue<KeyValuePair<int, string>> Responses = new();

    /// <summary>The pair the settings gave, else the environment's (or the built-in one).</summary>
    public SigningSettings? Signing;

    public SigningSettings SigningInForce => Signing ?? SigningSettings.Current;
}
