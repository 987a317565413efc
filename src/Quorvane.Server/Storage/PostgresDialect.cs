/*
 * Supplies the PostgreSQL fragments spliced into SQL text and classifies Npgsql errors by
 * SQLSTATE, which PostgresStore uses to decide on a rerun.
 */
using Npgsql;

namespace Quorvane.Server.Storage;

public sealed class PostgresDialect : ISqlDialect
{
    public static readonly PostgresDialect Instance = new();

    public string Name => "postgres";
    public string BigInt => "BIGINT";
    public string Bool => "BOOLEAN";
    public string Real => "DOUBLE PRECISION";
    public string KeyedTable => "";
    public string Blob => "BYTEA";
    /// <summary>
    /// Needs its leading space, being appended directly; being non-empty also makes UnitOfWork send
    /// user locks.
    /// </summary>
    public string ForUpdate => " FOR UPDATE";

    public bool IsUniqueViolation(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public bool IsTransient(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };
}
