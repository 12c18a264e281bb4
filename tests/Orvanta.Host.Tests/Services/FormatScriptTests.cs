namespace Orvanta.Host.Tests.Services;

/// <summary>The game's number formatting (Logic/Format.lua), which every screen shows coins with.</summary>
public sealed class FormatScriptTests : HostFixture
{
    public FormatScriptTests()
    {
        Boot();
        RequireGameScripts();
        Lua.SafeStr("require 'Logic.Format'");
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1,000")]
    [InlineData("100000", "100,000")]
    [InlineData("1234567", "1,234,567")]
    [InlineData("12.9", "12")]          // coins are whole; a fraction is dropped, not rounded
    [InlineData("-12345", "-12,345")]   // a loss shown with its sign, not "-,12,345"
    [InlineData("-100", "-100")]
    public void CoinsAreGroupedInThousands(string amount, string shown)
        => Assert.Equal(shown, Lua.SafeStr($"return Format.Coins({amount})")[0]);
}
