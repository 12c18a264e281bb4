using Orvanta.Contracts;

namespace Orvanta.Server.Hosting;

/// <summary>The server's command line: "--name value" or "--name=value".</summary>
internal sealed class CommandLine
{
    public const string DefaultGameUrls = "http://127.0.0.1:5080";
    public const string DefaultUpdateUrls = "https://127.0.0.1:5443";

    public const string Help = """
        Orvanta server: the game server (HTTP) and the update server (HTTPS) in one program.

        usage: Orvanta.Server.App [options]

          --urls URLS          game server addresses, ";" between them (default http://127.0.0.1:5080)
          --update-urls URLS   update server addresses, https only (default https://127.0.0.1:5443)
          --update-dir DIR     folder served under /orvanta/NewTest/StreamingAssets/; without it no
                               update server runs
          --data DIR           folder of the database and the update server's certificate
                               (default: the user's local application data folder + /Orvanta/server)
          --database DB        game store on a PostgreSQL server shared by several instances:
                               postgres://user:password@host:port/database or an Npgsql
                               connection string (default: SQLite in the data folder)
          --start-balance N    coins of a new guest player (default 10000)
          --graph-url URL      the social network's Graph API that account links check tokens
                               with, e.g. https://graph.facebook.com/v19.0/
          --graph-app-id ID    the app id those tokens must be issued to
          --stand-ins          also serve the local stand-ins of the outside services on the
                               game port: the Graph service and its passwordless test login, the
                               ad service, the analytics collector and its dashboard; for
                               development only (default: off, their paths answer 404)
          --help               this text

        Port 0 picks a free port. The signing key and digit alphabet come from the environment
        variables ORVANTA_SIGNING_KEY and ORVANTA_SIGNING_ALPHABET, else the built-in pair;
        ORVANTA_DATABASE names the database when --database does not (its password stays
        out of the log). ORVANTA_GRAPH_APP_SECRET is the app secret of --graph-app-id, and
        ORVANTA_DASHBOARD_KEY the key the stand-in dashboard asks for (without one it answers
        only on loopback addresses); both stay out of the process list and the log.
        """;

    public const string GraphAppSecretVariable = "ORVANTA_GRAPH_APP_SECRET";
    public const string DashboardKeyVariable = "ORVANTA_DASHBOARD_KEY";

    public bool ShowHelp { get; private init; }

    public ServerOptions Options { get; private init; } = null!;

    /// <summary>Reads the arguments; unknown or incomplete ones throw with the reason.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var standIns = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?")
                return new CommandLine { ShowHelp = true };
            if (arg == "--stand-ins")
            {
                standIns = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException("unexpected argument " + arg);
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            string name;
            string value;
            if (equals > 0)
            {
                name = arg[2..equals];
                value = arg[(equals + 1)..];
            }
            else
            {
                name = arg[2..];
                if (i + 1 >= args.Count)
                    throw new ArgumentException("--" + name + " needs a value");
                value = args[++i];
            }
            if (name is not ("urls" or "update-urls" or "update-dir" or "data" or "start-balance" or "database" or "graph-url" or "graph-app-id"))
                throw new ArgumentException("unknown option --" + name + " (see --help)");
            values[name] = value;
        }
        var startBalance = 10_000L;
        if (values.TryGetValue("start-balance", out var balanceText)
            && (!long.TryParse(balanceText, System.Globalization.CultureInfo.InvariantCulture, out startBalance) || startBalance < 0))
            throw new ArgumentException("--start-balance takes a whole number of coins, not " + balanceText);
        Uri? graphUrl = null;
        if (values.TryGetValue("graph-url", out var graphText)
            && (!Uri.TryCreate(graphText.EndsWith('/') ? graphText : graphText + "/", UriKind.Absolute, out graphUrl)
                || graphUrl.Scheme != Uri.UriSchemeHttps && !(graphUrl.Scheme == Uri.UriSchemeHttp && graphUrl.IsLoopback)))
            throw new ArgumentException("--graph-url takes an https address (http only on loopback), not " + graphText);
        var defaults = new ServerOptions { DataDirectory = "" };
        return new CommandLine
        {
            Options = new ServerOptions
            {
                GameUrls = Split(values.GetValueOrDefault("urls", DefaultGameUrls)),
                UpdateUrls = Split(values.GetValueOrDefault("update-urls", DefaultUpdateUrls)),
                UpdateDirectory = values.GetValueOrDefault("update-dir"),
                DataDirectory = values.GetValueOrDefault("data") ?? DefaultDataDirectory(),
                StartBalance = startBalance,
                Database = values.GetValueOrDefault("database") ?? Environment.GetEnvironmentVariable(Data.GameStores.EnvironmentVariable),
                StandIns = standIns,
                GraphUrl = graphUrl,
                GraphAppId = values.GetValueOrDefault("graph-app-id") ?? defaults.GraphAppId,
                GraphAppSecret = NonEmpty(Environment.GetEnvironmentVariable(GraphAppSecretVariable)),
                DashboardKey = NonEmpty(Environment.GetEnvironmentVariable(DashboardKeyVariable)),
                OpenSharedStore = Data.PostgresStores.OpenAsync,
            },
        };
    }

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static string[] Split(string urls) => urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string DefaultDataDirectory() => DataFolder.Default.Server;
}
