namespace Orvanta.Server.Data;

/// <summary>Picks the game store: SQLite in the data folder unless a shared database is named.</summary>
internal static class GameStores
{
    /// <summary>Environment variable naming the PostgreSQL server when the command line does not.</summary>
    public const string EnvironmentVariable = "ORVANTA_DATABASE";

    public static async Task<IGameStore> OpenAsync(ServerOptions options, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
            return GameDatabase.Open(options.DataDirectory);
        // the database driver lives with the server program, not in every program that embeds the server
        if (options.OpenSharedStore is null)
            throw new ArgumentException("a shared game database needs the server program (Orvanta.Server.App); this program keeps its store in SQLite");
        return await options.OpenSharedStore(options.Database, cancellationToken).ConfigureAwait(false);
    }
}
