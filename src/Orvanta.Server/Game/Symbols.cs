namespace Orvanta.Server.Game;

/// <summary>The symbols of the machine and the scratch card, by the names the game's art uses.</summary>
internal static class Symbols
{
    public const string Cherry = "cherry";
    public const string Lemon = "lemon";
    public const string Grape = "grape";
    public const string Bell = "bell";
    public const string Bar = "bar";
    public const string Star = "star";
    public const string Seven = "seven";
    public const string Wild = "wild";

    public static IReadOnlyList<string> All { get; } = [Cherry, Lemon, Grape, Bell, Bar, Star, Seven, Wild];
}
