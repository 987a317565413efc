using Microsoft.Data.Sqlite;

namespace Quorvane.Server.Storage;

public sealed class SqliteDialect : ISqlDialect
{
    public static readonly SqliteDialect Instance = new();

    public string Name => "sqlite";
    public string BigInt => "INTEGER";
    public string Bool => "INTEGER";
    public string Real => "REAL";
    public string KeyedTable => " WITHOUT ROWID";
    public string Blob => "BLOB";

    // The SQLite store runs one write transaction at a time, so rows need no extra lock.
    public string ForUpdate => "";

    public bool IsUniqueViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19 } e &&
        (e.SqliteExtendedErrorCode == 2067 || e.SqliteExtendedErrorCode == 1555);

    public bool IsTransient(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 5 or 6 };
}
