/*
 * Pins down how ResourceList reads and writes the files.txt text, where a line holds a name, a
 * digest and an optional size split by bars. The table in Lists feeds one parsing test, which
 * compares the entries, the line count and the messages for skipped lines. Two further tests cover
 * writing followed by parsing, and the comparison of digests.
 */
namespace Orvanta.Contracts.Tests;

public sealed class ResourceListTests
{
    private const string A = "0123456789abcdef0123456789abcdef";
    private const string B = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// A row is a label, the text, the expected entries, the count of non-blank lines and the
    /// messages. An entry is the trimmed name, the name as listed, the digest and the size. A bad
    /// size costs only the size, not the entry: -1 and 4x give null, and so does
    /// 1234567890123456789, although it would fit a long.
    /// </summary>
    public static TheoryData<string, string, ResourceListEntry[], int, string[]> Lists => new()
    {
        {
            "blank lines are neither entries nor counted",
            "a|" + A + "\n\n   \n\r\nb|" + B + "\n\n",
            [new("a", "a", A, null), new("b", "b", B, null)], 2, []
        },
        {
            "a line without a bar is counted and skipped",
            "a|" + A + "\nlua/lost.unity3d " + B + "\r\n",
            [new("a", "a", A, null)], 2, ["files.txt line without \"|\" skipped: \"lua/lost.unity3d " + B + "\""]
        },
        {
            "spaces around the fields: the name keeps them only for its address",
            " lua/x.unity3d |  " + A + " \r\n",
            [new("lua/x.unity3d", " lua/x.unity3d ", A, null)], 1, []
        },
        {
            "a name listed twice keeps its first line",
            "a|" + A + "\n a |" + B + "\n",
            [new("a", "a", A, null)], 2, ["files.txt name \" a \" listed twice: the later line skipped"]
        },
        {
            "a name listed again in another case is the same file on Windows and macOS",
            "lua/Logic.unity3d|" + A + "\nlua/logic.UNITY3D|" + B + "\nLUA/x|" + B + "\n",
            [new("lua/Logic.unity3d", "lua/Logic.unity3d", A, null), new("LUA/x", "LUA/x", B, null)], 3,
            ["files.txt name \"lua/logic.UNITY3D\" listed twice (as \"lua/Logic.unity3d\", one file where case does not count): the later line skipped"]
        },
        {
            "upper-case digits are kept as listed",
            "a|" + A.ToUpperInvariant() + "\n",
            [new("a", "a", A.ToUpperInvariant(), null)], 1, []
        },
        {
            "the size field: plain digits only, white space around them allowed",
            "a|" + A + "|42\nb|" + B + "| 7 \r\nc|" + A + "|-1\nd|" + A + "|4x\ne|" + A + "|\nf|" + A + "|1234567890123456789\ng|" + A + "|0|extra\n",
            [new("a", "a", A, 42), new("b", "b", B, 7), new("c", "c", A, null), new("d", "d", A, null),
             new("e", "e", A, null), new("f", "f", A, null), new("g", "g", A, 0)], 7, []
        },
        {
            "a byte-order mark before the first name is not part of it",
            "\uFEFFa|" + A + "\n",
            [new("a", "a", A, null)], 1, []
        },
        {
            "an empty list",
            "",
            [], 0, []
        },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Parse_reads_every_list_by_one_rule(string why, string text, ResourceListEntry[] entries, int lines, string[] skipped)
    {
        var contents = ResourceList.Parse(text);

        // Comparing inside Assert.True lets a failure name the row and print what was parsed.
        Assert.True(entries.SequenceEqual(contents.Entries), why + ": " + string.Join(", ", contents.Entries));
        Assert.Equal(lines, contents.Lines);
        Assert.Equal(skipped, contents.Skipped);
    }

    [Fact]
    public void A_written_list_reads_back_as_written()
    {
        // Given out of order, the entries come back sorted, a before lua/b.unity3d, and the size
        // -1 comes back as null.
        var text = System.Text.Encoding.UTF8.GetString(ResourceList.Write([("lua/b.unity3d", B, 10L), ("a", A, -1L)]));

        Assert.Equal([new("a", "a", A, null), new("lua/b.unity3d", "lua/b.unity3d", B, 10)], ResourceList.Parse(text).Entries);
    }

    /// <summary>
    /// The last row is one digit short, 31 against 32, so a matching beginning is not enough.
    /// </summary>
    [Theory]
    [InlineData(A, A, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", A, true)]
    [InlineData(A, "0123456789AbCdEf0123456789aBcDeF", true)]
    [InlineData(A, B, false)]
    [InlineData(A, "0123456789abcdef0123456789abcde", false)]
    public void Digests_match_in_either_letter_case(string actual, string listed, bool matches)
        => Assert.Equal(matches, ResourceList.DigestMatches(actual, listed));
}
