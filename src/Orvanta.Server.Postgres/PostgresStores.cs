using Npgsql;

namespace Orvanta.Server.Data;

/// <summary>The game store on a PostgreSQL server, for the server program's <see cref="ServerOptions.OpenSharedStore"/>.</summary>
internal static class PostgresStores
{
    public static async Task<IGameStore> OpenAsync(string database, CancellationToken cancellationToken) =>
        await PostgresGameStore.OpenAsync(ConnectionString(database), cancellationToken).ConfigureAwait(false);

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
