using Npgsql;

namespace Orvanta.Server.Data;

/// <summary>Picks the game store: SQLite in the data folder unless a PostgreSQL server is named.</summary>
internal static class GameStores
{
    /// <summary>Environment variable naming the PostgreSQL server when the command line does not.</summary>
    public const string EnvironmentVariable = "ORVANTA_DATABASE";

    public static async Task<IGameStore> OpenAsync(ServerOptions options, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
            return GameDatabase.Open(options.DataDirectory);
        return await PostgresGameStore.OpenAsync(ConnectionString(options.Database), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// A "postgres://user:password@host:port/database?sslmode=..." address, or Npgsql's own
    /// "Host=...;Username=..." form as it is. Errors never repeat the text, which holds the password.
    /// </summary>
    public static string ConnectionString(string database)
    {
        if (!database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            && !database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(database).ConnectionString;
            }
            catch (ArgumentException)
            {
                throw new ArgumentException("the database is neither a postgres:// address nor a connection string");
            }
        }
        if (!Uri.TryCreate(database, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException("the postgres:// address of the database cannot be read");
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0)
            builder.Port = uri.Port;
        var path = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (path.Length > 0)
            builder.Database = path;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            try
            {
                builder[key == "sslmode" ? "SSL Mode" : key] = value;
            }
            catch (ArgumentException)
            {
                throw new ArgumentException("the database address has an unknown setting " + key);
            }
        }
        return builder.ConnectionString;
    }
}
