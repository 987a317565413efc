/*
 * Picks the store from the text of the database setting alone.
 */
namespace Quorvane.Server.Storage;

public static class StoreFactory
{
    /// <summary>A PostgreSQL store for a connection string ("Host=...", "postgres://..."), else a SQLite file.</summary>
    public static IStore Create(string database, string dataDirectory)
    {
        if (IsPostgres(database))
            return new PostgresStore(database);
        // Null or empty becomes quorvane.db under dataDirectory; a rooted path ignores that
        // directory.
        var path = string.IsNullOrEmpty(database) ? "quorvane.db" : database;
        return new SqliteStore(Path.IsPathRooted(path) ? path : Path.Combine(dataDirectory, path));
    }

    /// <summary>
    /// Ignores case; a SQLite file name must neither start with "postgres" nor contain "Host=".
    /// </summary>
    public static bool IsPostgres(string database) =>
        !string.IsNullOrEmpty(database) &&
        (database.StartsWith("postgres", StringComparison.OrdinalIgnoreCase) ||
         database.Contains("Host=", StringComparison.OrdinalIgnoreCase));
}
