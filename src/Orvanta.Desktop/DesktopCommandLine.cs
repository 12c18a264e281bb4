/*
 * Turns the program's arguments into one immutable DesktopOptions value, driven by a table in
 * which each entry holds an option's name, its help text and the function that applies it. Parse
 * walks the arguments once, looks each name up in that table and threads the options through the
 * entry's function, so later arguments build on earlier ones. The same table feeds Usage, so a new
 * entry is parsed and listed in the help without other changes here. Text that does not fit an
 * option's rules ends parsing with a DesktopUsageException naming the option.
 */
using System.Globalization;

namespace Orvanta.Desktop;

/// <summary>Parses "--name value" and "--flag" arguments into <see cref="DesktopOptions"/>.</summary>
public static class DesktopCommandLine
{
    /// <summary>One option: its name, the value it takes (none for a flag), a help line and how it applies.</summary>
    public sealed record Option(string Name, string? ValueName, string Help, Func<DesktopOptions, string, DesktopOptions> Apply);

    /// <summary>
    /// The order here is the order of the help text; names must be unique, because the lookup takes
    /// the first match. An entry either replaces a property, so the last use wins, or appends to a
    /// list, as the repeatable KEY=VALUE options do. Limits differ in kind: --update-connections
    /// 100 is quietly lowered to 64, while 0 is refused. The memory limit is multiplied as long,
    /// since 2048 MB in bytes would already overflow an int.
    /// </summary>
    public static readonly List<Option> Options =
    [
        new("--data-dir", "DIR", "cache, preferences and logs (default: the user's data folder/Orvanta)",
            static (o, v) => o with { DataDir = FullPath("--data-dir", v) }),
        new("--frames", "N", "run N frames, then quit with exit code 0",
            static (o, v) => o with { Frames = PositiveInt("--frames", v) }),
        new("--screenshot", "FILE", "save the last frame as a PNG before quitting",
            static (o, v) => o with { Screenshot = FullPath("--screenshot", v) }),
        new("--log", "FILE", "write the engine log to this file too",
            static (o, v) => o with { LogFile = FullPath("--log", v) }),
        new("--size", "WxH", "window size in pixels (default 1280x720)", ParseSize),
        new("--headless", null, "no window: the same frame loop without drawing",
            static (o, _) => o with { Headless = true }),
        new("--content-dir", "DIR", "read art and fonts from this folder",
            static (o, v) => o with { ContentDir = FullPath("--content-dir", v) }),
        new("--progress", "F", "show the start scene with the bar this full (0 to 1), without starting the game",
            static (o, v) => o with { LoadingProgress = Fraction("--progress", v), ShowsProgressOnly = true }),
        new("--update-dir", "DIR", "the folder the embedded update server serves (default: the packed resources)",
            static (o, v) => o with { UpdateDir = FullPath("--update-dir", v) }),
        new("--update-url", "URL", "update from the server at URL instead of the embedded one",
            static (o, v) => o with { UpdateUrl = v }),
        new("--update-pin", "SHA256", "trust the --update-url server's certificate with this fingerprint",
            static (o, v) => o with { UpdatePin = v }),
        new("--game-url", "URL", "play against the game server at http://host:port (a studio's, behind a balancer) instead of the embedded one",
            static (o, v) => o with { GameUrl = v }),
        new("--list-key", "BASE64", "public key that files.txt.sig must verify under",
            static (o, v) => o with { ListPublicKey = v }),
        new("--download-timeout", "SECONDS", "an update download without progress for this long fails (default 30)",
            static (o, v) => o with { DownloadTimeout = TimeSpan.FromSeconds(PositiveInt("--download-timeout", v)) }),
        new("--download-limit", "SECONDS", "an update download that takes longer than this in all fails (default 300)",
            static (o, v) => o with { DownloadLimit = TimeSpan.FromSeconds(PositiveInt("--download-limit", v)) }),
        new("--script-time-limit", "SECONDS", "stop a script call that runs longer than this, with an error in the log (default 5; 0: never)",
            static (o, v) => o with { ScriptTimeLimit = TimeSpan.FromSeconds(Seconds("--script-time-limit", v)) }),
        new("--script-memory-limit", "MB", "the most memory the scripts may hold; past it they get \"not enough memory\" errors (default 512)",
            static (o, v) => o with { ScriptMemoryLimit = PositiveInt("--script-memory-limit", v) * 1024L * 1024L }),
        new("--update-connections", "N", "how many update downloads run at once (default 8, at most 64)",
            static (o, v) => o with { UpdateConnections = Math.Min(64, PositiveInt("--update-connections", v)) }),
        new("--quit-after-start", "N", "quit N frames after the game has started",
            static (o, v) => o with { QuitAfterStart = PositiveInt("--quit-after-start", v) }),
        new("--watch", "DIR", "build the content folder DIR, run the game on it and reload what changes there while it runs",
            static (o, v) => o with { WatchDir = FullPath("--watch", v) }),
        new("--ads-settings", "FILE", "settings of the local test ads, a JSON file (docs/ads.md)",
            static (o, v) => o with { AdSettingsFile = FullPath("--ads-settings", v) }),
        new("--ad", "KEY=VALUE", "one setting of the local test ads, e.g. fillRate=0.5 (docs/ads.md); repeatable",
            static (o, v) => o with { AdSettings = [.. o.AdSettings, AdSetting(v)] }),
        new("--server-dir", "DIR", "the embedded server's database and certificate (default: the data folder's server/), e.g. one game server for two data folders",
            static (o, v) => o with { ServerDir = FullPath("--server-dir", v) }),
        new("--social", "KEY=VALUE", "one setting of the local social network, e.g. failure=cancel (docs/social.md); repeatable",
            static (o, v) => o with { SocialSettings = [.. o.SocialSettings, SocialSetting(v)] }),
        new("--app-link", "URL", "the app link the program is opened by, e.g. orvanta://open?ref=invite",
            static (o, v) => o with { AppLink = AppLinkOf(v) }),
        new("--analytics", "KEY=VALUE", "one setting of the analytics clients, e.g. firebaseCheck=unavailable (docs/analytics.md); repeatable",
            static (o, v) => o with { AnalyticsSettings = [.. o.AnalyticsSettings, AnalyticsSetting(v)] }),
        new("--redraw-all", null, "draw every frame from scratch, keeping no layer of what did not change (to compare)",
            static (o, _) => o with { RedrawAll = true }),
        new("--version", null, "print the program's version and stop", static (o, _) => o with { ShowVersion = true }),
        new("--help", null, "show this help", static (o, _) => o with { ShowHelp = true }),
    ];

    /// <summary>
    /// Starts from the defaults, so an empty argument list gives a plain DesktopOptions. Parsing
    /// does not stop at --help or --version: an unknown option after them still throws. Options are
    /// not checked against each other here, only one at a time.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Only the first '=' splits, so a value may hold more of them: "--ad=fillRate=0.5" has
            // it at index 4 and gives the name "--ad" and the value "fillRate=0.5". An index above
            // 2 means at least one character of name follows the dashes; "--=x" stays whole and is
            // then reported as unknown.
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // The short forms become the long name before the lookup, as the table holds only
            // "--help". They take no part in the '=' split above, which needs two dashes, so
            // "-h=1" is an unknown option.
            if (arg is "-h" or "-?")
                arg = "--help";
            // The match is exact and case-sensitive, and abbreviations are not accepted. A bare
            // word that was not consumed as the value of the option before it also ends up here
            // and is refused.
            var option = Options.Find(o => o.Name == arg) ?? throw new DesktopUsageException($"unknown option '{arg}'");
            string value;
            if (option.ValueName is null)
            {
                // The test is for null, not for empty text, so "--headless=" is refused as well as
                // "--headless=1".
                if (inlineValue is not null)
                    throw new DesktopUsageException($"{arg} takes no value");
                value = "";
            }
            else if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else
            {
                if (i + 1 >= args.Count)
                    throw new DesktopUsageException($"{arg} needs a value ({option.ValueName})");
                // Moving the index on consumes the value, so the loop does not read it again as an
                // option. Whatever comes next is taken, even when it begins with dashes.
                value = args[++i];
            }
            options = option.Apply(options, value);
        }
        return options;
    }

    /// <summary>
    /// Names are padded to 22 characters to line the help up in a column. "--update-connections N"
    /// just fills it; a longer one such as "--script-memory-limit MB", at 24, is not cut but pushes
    /// its help text two places right.
    /// </summary>
    public static string Usage()
    {
        var lines = new List<string> { "usage: Orvanta.Desktop [options]", "" };
        foreach (var o in Options)
        {
            var name = o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}";
            lines.Add($"  {name,-22} {o.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>The full form of a path option; an empty or malformed one is a usage error.</summary>
    private static string FullPath(string name, string v)
    {
        // Blank text is caught first to give a clearer message, and because a name of spaces alone
        // can be a valid path on some systems.
        if (string.IsNullOrWhiteSpace(v))
            throw new DesktopUsageException($"{name} needs a path, not an empty text");
        try
        {
            // A relative path is resolved against the current directory now, so a later change of
            // that directory does not move it. Nothing here checks that the path exists.
            return Path.GetFullPath(v);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DesktopUsageException($"{name} '{v}' is not a usable path: {e.Message}");
        }
    }

    /// <summary>
    /// "0", "-3", "1.5" and a number too large for an int, such as "3000000000", all end in the
    /// same usage error. The invariant culture makes the result independent of the user's regional
    /// settings.
    /// </summary>
    private static int PositiveInt(string name, string v)
        => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new DesktopUsageException($"{name} needs a whole number above 0, not '{v}'");

    /// <summary>
    /// Zero passes, because the script time limit uses it for "never", and fractions such as "0.5"
    /// do too. The upper bound of one day keeps the value well within what a TimeSpan can hold; NaN
    /// fails both comparisons and is refused.
    /// </summary>
    private static double Seconds(string name, string v)
        => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 86400
            ? s
            : throw new DesktopUsageException($"{name} needs a number of seconds from 0 to 86400, not '{v}'");

    /// <summary>
    /// Both ends count as valid. The decimal sign is a point in every locale: "0.5" is accepted and
    /// "0,5" is refused.
    /// </summary>
    private static float Fraction(string name, string v)
        => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && f <= 1
            ? f
            : throw new DesktopUsageException($"{name} needs a number from 0 to 1, not '{v}'");

    /// <summary>
    /// Applies the pair to the default settings only to see whether it is accepted, then drops the
    /// result and returns the text unchanged for the options to store. A bad pair is thus reported
    /// at the command line, and only a FormatException is turned into a usage error.
    /// </summary>
    private static string AnalyticsSetting(string pair)
    {
        try
        {
            _ = AnalyticsOptions.Default.WithPair(pair);
            return pair;
        }
        catch (FormatException e)
        {
            throw new DesktopUsageException("--analytics: " + e.Message);
        }
    }

    /// <summary>
    /// Each pair is tried on fresh settings, so the check knows nothing of earlier --ad pairs or of
    /// the settings file.
    /// </summary>
    private static string AdSetting(string pair)
    {
        try
        {
            _ = new Platform.Ads.LocalAdSettings().WithPair(pair);
            return pair;
        }
        catch (FormatException e)
        {
            throw new DesktopUsageException("--ad: " + e.Message);
        }
    }

    private static string SocialSetting(string pair)
    {
        try
        {
            _ = new Platform.Social.LocalSocialSettings().WithPair(pair);
            return pair;
        }
        catch (FormatException e)
        {
            throw new DesktopUsageException("--social: " + e.Message);
        }
    }

    private static string AppLinkOf(string link)
    {
        try
        {
            _ = new Platform.Social.LocalSocialSettings().With("appLink", link);
            return link;
        }
        catch (FormatException e)
        {
            throw new DesktopUsageException("--app-link: " + e.Message);
        }
    }

    /// <summary>
    /// Sets SizeGiven along with the two numbers, which makes the window ignore its remembered size
    /// and place. "800x600" and "800X600" both pass; "800x" fails on its empty second part,
    /// "800x600x2" on having three parts, and "63x600" on the lower bound.
    /// </summary>
    private static DesktopOptions ParseSize(DesktopOptions o, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return o with { Width = w, Height = h, SizeGiven = true };
        throw new DesktopUsageException($"--size needs WIDTHxHEIGHT (64 to 16384 each), not '{v}'");
    }
}
