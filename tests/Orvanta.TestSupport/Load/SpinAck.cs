namespace Orvanta.TestSupport;

/// <summary>A spin the game server acknowledged: what its reply said was taken, paid and left.</summary>
/// <param name="Player">the load's own number of the player (its device)</param>
/// <param name="PlayerId">the server's id of the player</param>
/// <param name="Outcome">the five stop symbols, space between them, as the ledger keeps them</param>
public sealed record SpinAck(int Player, long PlayerId, long Bet, long Win, string Outcome, long Balance);
