namespace Orvanta.Scripting.Tests;

public sealed class LpegTests
{
    [Fact]
    public void Lpeg_and_re_give_the_captures_and_errors_of_the_reference_modules()
    {
        var expected = ReferenceModules.RunReference("lpeg-cases.lua");
        var actual = ReferenceModules.RunOurs("lpeg-cases.lua");
        AssertSameLines(expected, actual);
    }

    private static void AssertSameLines(string[] expected, string[] actual)
    {
        var differences = expected.Zip(actual)
            .Where(p => p.First != p.Second)
            .Select(p => "reference: " + p.First + "\nours:      " + p.Second);
        var text = string.Join("\n\n", differences);
        Assert.True(text.Length == 0, text);
        Assert.Equal(expected.Length, actual.Length);
    }
}
