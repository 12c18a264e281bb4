using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orvanta.Scripting.Tests;

/// <summary>lua-cjson 2.1.0's own test suite (tests/test.lua with its data, from Debian's source
/// package, fetched by .ci/setup) run twice: under lua5.4 with Debian's lua-cjson, and in our
/// runtime with our cjson. Every case must end the same way and print the same transcript.</summary>
public sealed partial class CJsonSuiteTests
{
    private const string SetupHint = "lua-cjson's test suite is missing from {0}: run .ci/setup (it fetches Debian's lua-cjson source package there)";

    /// <summary>Where .ci/setup leaves the suite (tests/ and lua/cjson/util.lua).</summary>
    private static string SuiteFolder =>
        Environment.GetEnvironmentVariable("ORVANTA_ORACLES") is { Length: > 0 } root
            ? Path.Combine(root, "lua-cjson-tests")
            : "/var/cache/orvanta-oracles/lua-cjson-tests";

    private static readonly string[] DecodeCycleFiles =
    [
        "example1.json", "example2.json", "example3.json", "example4.json", "example5.json",
        "numbers.json", "rfc-example1.json", "rfc-example2.json", "types.json",
    ];

    // The suite was written for Lua 5.1, whose global unpack 5.4 moved into table.
    private const string Prelude = "unpack = unpack or table.unpack\n";

    /// <summary>Cases whose transcripts differ on purpose: ours keeps integers exact, so a number
    /// the C module reads as -5000.0 prints as -5000 here. The case must still pass in both,
    /// and the transcripts must agree once a float's ".0" is dropped.</summary>
    private static readonly Dictionary<string, string> IntegersStayExact = new()
    {
        ["Decode numbers"] = "-5e3, -1 and 0e10 decode as integers",
        ["Decode numbers with leading zero"] = "0123 decodes as the integer 123",
        ["Decode number in array under comma locale"] = "10 decodes as an integer",
    };

    /// <summary>Cases whose printed objects list their keys in another order: ours makes each
    /// object at the size the last ones had, so pairs may visit the same keys in another order.
    /// The keys and values must still agree.</summary>
    private static readonly Dictionary<string, string> KeyOrderFree = new()
    {
        ["Decode object with numeric keys"] = "pairs order of a decoded object",
        ["Decode object with string keys"] = "pairs order of a decoded object",
    };

    [Fact]
    public void Every_case_of_the_suite_ends_as_it_does_with_the_C_module()
    {
        var folder = SuiteFolder;
        Assert.True(File.Exists(Path.Combine(folder, "tests", "test.lua")), string.Format(SetupHint, folder));
        Assert.True(File.Exists(Path.Combine(folder, "tests", "utf8.dat")), string.Format(SetupHint, folder));

        var referenceText = RunReference(folder);
        Assert.True(referenceText.Contains("==> Summary:", StringComparison.Ordinal), "the reference run stopped early:\n" + referenceText);
        var reference = Cases(referenceText);
        var ours = Cases(RunOurs(folder));

        Assert.Equal(reference.Keys, ours.Keys);
        // an exemption whose case was renamed would silently exempt nothing
        var titles = reference.Keys.Select(CaseTitle).ToHashSet();
        Assert.All(IntegersStayExact.Keys.Concat(KeyOrderFree.Keys), t => Assert.Contains(t, titles));
        var differences = new List<string>();
        foreach (var (name, theirs) in reference)
        {
            var (expected, got) = (theirs, ours[name]);
            if (IntegersStayExact.ContainsKey(CaseTitle(name)))
            {
                Assert.Contains(": PASS", got[0], StringComparison.Ordinal);
                (expected, got) = (expected.Select(DropFloatZero).ToArray(), got.Select(DropFloatZero).ToArray());
            }
            if (KeyOrderFree.ContainsKey(CaseTitle(name)))
                (expected, got) = (expected.Select(SortKeys).ToArray(), got.Select(SortKeys).ToArray());
            if (!expected.SequenceEqual(got))
                differences.Add("C module:\n" + string.Join("\n", expected) + "\nours:\n" + string.Join("\n", got));
        }
        Assert.True(differences.Count == 0, string.Join("\n\n", differences));
    }

    /// <summary>The transcript cut into its cases, keyed by "[n] title", the status line first.</summary>
    private static Dictionary<string, string[]> Cases(string transcript)
    {
        var cases = new Dictionary<string, string[]>();
        string? key = null;
        var lines = new List<string>();
        foreach (var line in transcript.Split('\n'))
        {
            if (line.StartsWith("==> ", StringComparison.Ordinal))
            {
                if (key is not null)
                    cases[key] = [.. lines];
                key = null;
                var m = TestLine().Match(line);
                if (m.Success)
                {
                    key = m.Groups[1].Value;
                    lines.Clear();
                    lines.Add(line);
                }
                continue;
            }
            if (key is not null && line.Length > 0)
                lines.Add(line);
        }
        if (key is not null)
            cases[key] = [.. lines];
        return cases;
    }

    private static string CaseTitle(string key) => key[(key.IndexOf("] ", StringComparison.Ordinal) + 2)..];

    private static string DropFloatZero(string line) => FloatZero().Replace(line, "$1");

    /// <summary>The line with its ["key"] = value entries taken out and listed sorted after it.</summary>
    private static string SortKeys(string line)
    {
        var entries = KeyEntry().Matches(line).Select(m => m.Value).Order(StringComparer.Ordinal);
        return KeyEntry().Replace(line, "_") + " " + string.Join(" ", entries);
    }

    [GeneratedRegex(@"\[""[^""]*""\] = (?:""[^""]*""|[^,{} ]+)")]
    private static partial Regex KeyEntry();

    [GeneratedRegex(@"^==> Test (\[\d+\] .*): (?:PASS|FAIL)$")]
    private static partial Regex TestLine();

    [GeneratedRegex(@"(\d)\.0(?!\d)")]
    private static partial Regex FloatZero();

    private static string RunReference(string folder)
    {
        var start = new ProcessStartInfo(Orvanta.TestSupport.Lua.LuaOracle.Program)
        {
            WorkingDirectory = Path.Combine(folder, "tests"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-e", Prelude, "test.lua", .. DecodeCycleFiles])
            start.ArgumentList.Add(a);
        start.Environment["LUA_PATH"] = Path.Combine(folder, "lua", "?.lua") + ";;";
        using var p = Process.Start(start) ?? throw new InvalidOperationException(Orvanta.TestSupport.Lua.LuaOracle.Missing);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            throw new TimeoutException("lua5.4 did not finish lua-cjson's suite");
        }
        Assert.True(errors.Result.Length == 0, "lua5.4 wrote errors: " + errors.Result);
        return output.Result;
    }

    private static string RunOurs(string folder)
    {
        // relative names resolve from the writable folder: a copy of the suite's, as it runs there
        var work = Path.Combine(Path.GetTempPath(), $"orvanta-cjsuite-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        try
        {
            foreach (var file in Directory.GetFiles(Path.Combine(folder, "tests")))
                File.Copy(file, Path.Combine(work, Path.GetFileName(file)));
            using var lua = new LuaRuntime();
            var output = new System.Text.StringBuilder();
            lua.Print = line => output.Append(line).Append('\n');
            lua.Files = new ScriptFileAccess(work);
            // require reaches only the game's bundles; the suite's helper module goes in by hand
            var util = File.ReadAllText(Path.Combine(folder, "lua", "cjson", "util.lua"));
            lua.DoString("package.preload['cjson.util'] = function(...) " + util + "\nend", "util.lua");
            var args = string.Join(", ", DecodeCycleFiles.Select(f => "'" + f + "'"));
            // The suite's last word is os.exit(1) on a failure; the transcript already says which.
            // Scripts may not change the process locale here (the sandbox refuses); our cjson never
            // reads the C locale, so the comma-locale cases run as where cs_CZ is not installed.
            lua.DoString(Prelude + "arg = { " + args + " }\nos.exit = function() end\nos.setlocale = function() return nil end\n", "prelude");
            var suite = File.ReadAllText(Path.Combine(work, "test.lua"));
            // lua5.4 skips a "#!" first line; a comment in its place keeps the line numbers
            if (suite.StartsWith('#'))
                suite = "--" + suite;
            lua.DoString(suite, "test.lua");
            return output.ToString();
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
