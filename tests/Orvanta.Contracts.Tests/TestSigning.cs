namespace Orvanta.Contracts.Tests;

/// <summary>A known signing pair; the expected digests in the tests were computed with it.</summary>
internal static class TestSigning
{
    public const string Key = "TestKey0123456789abcdefABCDEFx";
    public const string Alphabet = "907135pqrstuvwxy";

    public static SigningSettings Settings { get; } = new(Key, Alphabet);
}
