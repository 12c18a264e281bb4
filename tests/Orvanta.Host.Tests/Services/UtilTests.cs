/*
 * Pins the edge cases of the Util helpers: number conversion and rounding, text and file reading,
 * random ranges, child lookup and logging. The conversions take loosely typed values, numbers or
 * text, so the cases mix both, and text that is no number raises FormatException while a number
 * that does not fit raises OverflowException.
 */
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

public sealed class UtilTests : HostFixture
{
    /// <summary>
    /// The range is judged after rounding: -2147483648.4 becomes int.MinValue and passes, while
    /// 2147483647.5 in the next test goes to its even neighbour 2147483648 and fails. Null counts
    /// as 0, and spaces around a number in text are ignored.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { null, 0 },
        { 2.5, 2 },          // halves go to the even neighbour
        { 3.5, 4 },
        { -2.5, -2 },
        { 7L, 7 },
        { "12", 12 },
        { " 2.5 ", 2 },
        { 2147483647L, int.MaxValue },
        { -2147483648.4, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void IntRoundsHalvesToEven(object? value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// The text here is a valid number that is too large, so it fails on its range and not on its
    /// format; NaN is treated the same way.
    /// </summary>
    [Theory]
    [InlineData(2147483648L)]
    [InlineData(2147483647.5)]
    [InlineData(-2147483649.0)]
    [InlineData("99999999999")]
    [InlineData(double.NaN)]
    public void IntOutsideTheRangeFails(object value) => Assert.Throws<OverflowException>(() => Util.Int(value));

    /// <summary>
    /// A comma is accepted neither as a decimal point nor as a group separator. Unlike null, empty
    /// text is not read as 0.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1,5")]
    public void NonNumericTextFails(string text)
    {
        Assert.Throws<FormatException>(() => Util.Int(text));
        Assert.Throws<FormatException>(() => Util.Long(text));
        Assert.Throws<FormatException>(() => Util.Float(text));
    }

    /// <summary>
    /// The first value is 2^53 + 1, which a double would turn into 9007199254740992, so text must
    /// not be converted by way of double. "-4.5" lies halfway and goes to the even -4.
    /// </summary>
    [Theory]
    [InlineData(9007199254740993L, "9007199254740993")]     // exact beyond double's 53 bits
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(-4L, "-4.5")]
    public void LongKeepsEveryDigit(long expected, string text) => Assert.Equal(expected, Util.Long(text));

    /// <summary>
    /// 2^63 is one more than long.MaxValue, yet long.MaxValue converted to double rounds up to this
    /// same value, so a range check made in double has to exclude it.
    /// </summary>
    [Fact]
    public void LongOfTwoToTheSixtyThreeFails() => Assert.Throws<OverflowException>(() => Util.Long(9223372036854775808.0));

    /// <summary>
    /// Exact halves go to the even digit: 0.125 lies between 0.12 and 0.13 and gives 0.12, while
    /// 0.375 gives 0.38.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(3.14159, 3.14f)]
    [InlineData("1.005", 1f)]
    [InlineData(7L, 7f)]
    public void FloatRoundsToTwoDecimals(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Text without an underscore comes back whole, and text ending in one gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("user_42", "42")]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("ends_", "")]
    public void UidIsThePartAfterTheLastUnderscore(string text, string expected) => Assert.Equal(expected, Util.Uid(text));

    [Fact]
    public void RandomIntegersExcludeTheTopAndFloatsReachIt()
    {
        // A fixed seed makes the draws repeatable, so the check that all ten values turn up cannot
        // fail by chance on some runs.
        EngineRandom.InitState(1234);
        Assert.Equal(1, Util.Random(1, 1));
        var ints = Enumerable.Range(0, 2000).Select(_ => Util.Random(0, 10)).ToHashSet();
        Assert.DoesNotContain(10, ints);
        Assert.Equal(10, ints.Count);
        Assert.All(Enumerable.Range(0, 200).Select(_ => Util.Random(0.5f, 0.5f)), f => Assert.Equal(0.5f, f));
    }

    [Fact]
    public void GetTimeIsUnixMilliseconds()
    {
        // The clock is read before and after the call, so the value can be bounded without
        // guessing a tolerance.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var t = Util.GetTime();
        Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void ChildPeerAndClearChild()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", rect: false, root.Transform);
        var b = new GameObject("b", rect: false, a.Transform);
        var sibling = new GameObject("s", rect: false, root.Transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(root.Transform, "a/b"));
        Assert.Null(Util.Child(root, "a/zz"));
        Assert.Same(sibling, Util.Peer(a, "s"));
        // Peer searches from the parent, and a root has none.
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "a"));

        Util.ClearChild(null);
        Util.ClearChild(root.Transform);
        // ClearChild accepts null, and the children it destroys are checked only after a frame has
        // carried that out.
        Runner.Frame();
        Assert.False(a.IsAlive);
        Assert.False(sibling.IsAlive);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void GetFileTextHonoursAByteOrderMarkAndFailsOnAMissingFile()
    {
        var file = Path.Combine(DataDir, "bom.txt");
        // The first three bytes are the UTF-8 byte order mark, which must not appear in the text;
        // the é shows that the rest is decoded as UTF-8.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "héllo"u8.ToArray()]);
        Assert.Equal("héllo", Util.GetFileText(file));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(Path.Combine(DataDir, "missing.txt")));
    }

    [Fact]
    public void LogLevelsReachTheEngineLog()
    {
        Util.Log("i");
        Util.LogWarning("w");
        Util.LogError("e");
        // Comparing the whole sequence also shows that the order is kept and that nothing else was
        // logged.
        Assert.Equal(
            [(LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e")],
            Log.Entries.Select(x => (x.Level, x.Message)));
    }
}
