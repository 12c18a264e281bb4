/*
 * Tests request signing, the digits a digest is written in, and the settings that hold the key and
 * alphabet. Signatures are checked two ways: against fixed digests made with the pair in
 * TestSigning, and against the longer route through SortMap and CreateSign, which Sign must equal.
 * Pairs and Expand turn the short texts of the test rows into key and value lists. The environment
 * test changes variables of the whole process, so it sits in a collection that does not run in
 * parallel with others.
 */
namespace Orvanta.Contracts.Tests;

public class SigningTests
{
    /// <summary>Pairs written "k=v|k=v" (no decoding); expected digests computed independently with the test key and alphabet.</summary>
    [Theory]
    [InlineData("reqId=7|cmd=login|name=", "P5QQQS7Y5151VRRSQXQXU09UWWYUQ3XU")] // cmd=login&name=&reqId=7&sk=KEY
    [InlineData("", "W779Y0QT7107UP570SSPS1T7Q7YXRWS7")]                         // sk=KEY
    [InlineData("a=1", "SQWWTVSRYQ70W9VPQRUYS0W55P9P97XR")]                      // a=1&sk=KEY
    [InlineData("a=1|x=sk", "SQWWTVSRYQ70W9VPQRUYS0W55P9P97XR")]                 // a value of exactly "sk" is left out
    [InlineData("a=1|=zzz", "SQWWTVSRYQ70W9VPQRUYS0W55P9P97XR")]                 // so is an empty key
    [InlineData("a=1|b=2", "001RQPX53WYVVT5YT1YRWWX5T9U9Q09R")]
    [InlineData("b=2|a=1", "001RQPX53WYVVT5YT1YRWWX5T9U9Q09R")]                  // order does not matter
    [InlineData("reqId=1|dev=a & b c", "V9RR9T05T1P5XU0WWS0YWX0U9YTRP79V")]      // texts are signed as they are
    public void Signature_matches_the_independent_digest(string pairs, string expected)
    {
        var list = Pairs(pairs);

        // The expected digests are in capitals although the alphabet's letters are small, so the
        // case of the result is checked too.
        Assert.Equal(expected, RequestSigning.Sign(list, TestSigning.Settings));
    }

    [Fact]
    public void Absent_and_empty_values_sign_alike()
    {
        // Null must give the same digest as the first row above, where name is an empty text.
        var absent = new List<KeyValuePair<string, string?>> { new("reqId", "7"), new("cmd", "login"), new("name", null) };

        Assert.Equal("P5QQQS7Y5151VRRSQXQXU09UWWYUQ3XU", RequestSigning.Sign(absent, TestSigning.Settings));
    }

    /// <summary>The signature is written straight into buffers; it must equal the map-and-text composition it stands for.</summary>
    [Theory]
    [InlineData("reqId=9|nick=Zoë 🎰|city=Zürich")]        // non-ASCII letters and a pair of surrogates
    [InlineData("a=|b=sk|=x|c=sk2")]                       // empty value, "sk", empty key, a value that only starts with "sk"
    [InlineData("long=#300|other=1")]                      // past the stack buffer for the text
    [InlineData("wide=é#400")]                             // past the stack buffer for the UTF-8 bytes
    public void Signature_equals_the_composition_of_the_map_and_its_text(string pairs)
    {
        var list = Pairs(pairs).Select(p => new KeyValuePair<string, string?>(p.Key, Expand(p.Value))).ToList();
        // SortMap sorts the list it is given, so it gets a copy; otherwise Sign would receive a
        // sorted list and its own ordering would go untested.
        var copy = list.ToList();

        var expected = RequestSigning.CreateSign(RequestSigning.SortMap(copy), TestSigning.Key, TestSigning.Settings.Chars);

        Assert.Equal(expected, RequestSigning.Sign(list, TestSigning.Settings));
        // Sign must leave its list in the same key order as SortMap leaves the copy.
        Assert.Equal(copy.Select(p => p.Key), list.Select(p => p.Key));
    }

    [Fact]
    public void A_repeated_key_is_refused_as_the_map_refuses_it()
    {
        Assert.Throws<ArgumentException>(() => RequestSigning.SortMap(Pairs("a=1|b=2|a=3")));
        Assert.Throws<ArgumentException>(() => RequestSigning.Sign(Pairs("a=1|b=2|a=3"), TestSigning.Settings));
    }

    [Fact]
    public void SortMap_sorts_the_list_in_place_and_stores_empty_values_as_null()
    {
        var list = Pairs("reqId=7|cmd=login|name=");

        var map = RequestSigning.SortMap(list);

        Assert.Equal(["cmd", "name", "reqId"], list.Select(p => p.Key));
        Assert.Equal(["cmd", "name", "reqId"], map.Keys);
        Assert.Null(map["name"]);
        // A null value is still written, as name= with nothing after it, and the signing key comes
        // last as sk.
        Assert.Equal("cmd=login&name=&reqId=7&sk=K", RequestSigning.SigningText(map, "K"));
    }

    [Fact]
    public void Keys_are_ordered_by_culture_not_by_code_point()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The order depends on the current culture, so it is fixed for this test and put back in
        // the finally block.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            // by code point "B" (66) < "_x" (95) < "a" (97)
            var expected = new OrderedDictionary<string, string?> { ["_x"] = "3", ["a"] = "2", ["B"] = "1" };

            Assert.Equal(expected.Keys, RequestSigning.SortMap(Pairs("B=1|a=2|_x=3")).Keys);
            // The expected map is built by hand in the right order and goes straight to
            // CreateSign, so this check does not lean on SortMap.
            Assert.Equal(RequestSigning.CreateSign(expected, TestSigning.Key, TestSigning.Settings.Chars), RequestSigning.Sign(Pairs("B=1|_x=3|a=2"), TestSigning.Settings));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Digest_bytes_are_written_low_nibble_first()
    {
        var alphabet = TestSigning.Settings.Chars;

        Assert.Equal(alphabet[15] + alphabet[1], Md5Digits.ByteToText(0x1F, alphabet));
        // The alphabet has 9 at index 0, 0 at 1 and y at 15: 0x1F gives y then 0, 0x00 gives 99,
        // and 0xF1 gives 0 then y.
        Assert.Equal("y0" + "99" + "0y", Md5Digits.BytesToText([0x1F, 0x00, 0xF1], alphabet));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_digest_for_an_absent_or_empty_text(string? text) =>
        Assert.Null(Md5Digits.Encode(text, TestSigning.Settings.Chars));

    /// <summary>
    /// Each row breaks one rule and keeps the others, so the refusal can only come from that rule:
    /// the second key, for example, has the right 30 characters and fails only for its dash.
    /// </summary>
    [Theory]
    [InlineData("TestKey0123456789abcdefABCDEF", TestSigning.Alphabet)]   // 29 characters
    [InlineData("TestKey0123456789abcdefABCDE-x", TestSigning.Alphabet)]  // not a letter or digit
    [InlineData(TestSigning.Key, "907135pqrstuvwxx")]                     // a repeated character
    [InlineData(TestSigning.Key, "pqrstuvwxy907135")]                     // letters before digits
    [InlineData(TestSigning.Key, "907135PQRSTUVWXY")]                     // capitals
    public void Settings_of_the_wrong_form_are_refused(string key, string alphabet) =>
        Assert.Throws<ArgumentException>(() => new SigningSettings(key, alphabet));

    [Fact]
    public void Settings_never_show_the_key()
    {
        Assert.DoesNotContain(TestSigning.Key, TestSigning.Settings.ToString(), StringComparison.Ordinal);
        // One character too many makes the key invalid while the real key is still part of it, so
        // a message quoting the refused value would be caught.
        var refusal = Assert.Throws<ArgumentException>(() => new SigningSettings(TestSigning.Key + "1", TestSigning.Alphabet));
        Assert.DoesNotContain(TestSigning.Key, refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>"x#N" stands for the text x repeated to N characters.</summary>
    private static string? Expand(string? value)
    {
        var hash = value?.IndexOf('#', StringComparison.Ordinal) ?? -1;
        if (value is null || hash <= 0)
            return value;
        var unit = value[..hash];
        var length = int.Parse(value[(hash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // One copy more than the division gives covers lengths that are no multiple of the unit:
        // ab#5 takes 5 / 2 + 1 = 3 copies, ababab, cut to ababa.
        return string.Concat(Enumerable.Repeat(unit, length / unit.Length + 1))[..length];
    }

    /// <summary>
    /// Empty text is handled apart because splitting it gives one empty piece with no value part.
    /// The limit of 2 keeps later equals signs in the value; a piece without any throws at kv[1].
    /// </summary>
    private static List<KeyValuePair<string, string?>> Pairs(string text) =>
        text.Length == 0
            ? []
            : text.Split('|').Select(p => p.Split('=', 2)).Select(kv => new KeyValuePair<string, string?>(kv[0], kv[1])).ToList();
}

[CollectionDefinition(nameof(EnvironmentSettingsTests), DisableParallelization = true)]
public class EnvironmentSettingsCollection;

[Collection(nameof(EnvironmentSettingsTests))]
public class EnvironmentSettingsTests
{
    [Fact]
    public void Environment_values_are_taken_when_well_formed_and_replaced_with_a_reason_when_not()
    {
        try
        {
            Environment.SetEnvironmentVariable(SigningSettings.KeyVariable, TestSigning.Key);
            Environment.SetEnvironmentVariable(SigningSettings.AlphabetVariable, TestSigning.Alphabet);
            var taken = SigningSettings.FromEnvironment(out var noProblem);
            Assert.Null(noProblem);
            Assert.Equal((TestSigning.Key, TestSigning.Alphabet), (taken.Key, taken.Alphabet));

            // The alphabet is still valid here, yet one bad variable replaces the whole pair with
            // BuiltIn.
            Environment.SetEnvironmentVariable(SigningSettings.KeyVariable, "short");
            var replaced = SigningSettings.FromEnvironment(out var problem);
            Assert.Same(SigningSettings.BuiltIn, replaced);
            Assert.Contains(SigningSettings.KeyVariable, problem, StringComparison.Ordinal);
            Assert.DoesNotContain("short", problem, StringComparison.Ordinal);
        }
        finally
        {
            // Null removes the variable, so tests that run later do not see these values.
            Environment.SetEnvironmentVariable(SigningSettings.KeyVariable, null);
            Environment.SetEnvironmentVariable(SigningSettings.AlphabetVariable, null);
        }
    }
}
