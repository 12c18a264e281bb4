using System.Globalization;

namespace Orvanta.TestSupport;

/// <summary>
/// The nginx configuration of docs/nginx/orvanta.conf as it stands, with the documented addresses
/// and paths replaced by the test's own: loopback ports, its certificate, its folder, its log. A
/// documented value the file no longer holds fails the test, so the document and the test cannot
/// drift apart.
/// </summary>
public static class NginxSite
{
    public const string DocumentedFile = "docs/nginx/orvanta.conf";

    /// <param name="gamePorts">the three instances' ports</param>
    public static string Load(int gamePort, IReadOnlyList<int> gamePorts, int updatePort, string certificateFile, string keyFile, string servedFolder, string gameLog)
    {
        if (gamePorts.Count != 3)
            throw new ArgumentException("the documented configuration has three instances", nameof(gamePorts));
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), DocumentedFile));
        var replacements = new List<(string From, string To)>
        {
            ("listen 80;", "listen 127.0.0.1:" + Port(gamePort) + ";"),
            ("listen 443 ssl;", "listen 127.0.0.1:" + Port(updatePort) + " ssl;"),
            ("/etc/nginx/orvanta/update.crt", certificateFile),
            ("/etc/nginx/orvanta/update.key", keyFile),
            ("/srv/orvanta/StreamingAssets/", servedFolder.TrimEnd('/') + "/"),
            ("/var/log/nginx/orvanta-game.log", gameLog),
        };
        for (var i = 0; i < 3; i++)
            replacements.Add(("server 127.0.0.1:" + Port(5081 + i) + " ", "server 127.0.0.1:" + Port(gamePorts[i]) + " "));
        foreach (var (from, to) in replacements)
        {
            if (!text.Contains(from, StringComparison.Ordinal))
                throw new InvalidOperationException(DocumentedFile + " no longer holds '" + from + "': update the test with the document");
            text = text.Replace(from, to, StringComparison.Ordinal);
        }
        return text;
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvanta.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository was not found above " + AppContext.BaseDirectory);
    }

    private static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);
}
