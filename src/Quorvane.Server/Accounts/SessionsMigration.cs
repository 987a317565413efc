using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Sessions as one keyed tree without per-user index, and revocation by time on the user:
/// a session or device token issued at or before users.revoked_before is dead.
/// </summary>
public sealed class SessionsMigration : IMigration
{
    public string Id => "0101-accounts-sessions";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return $"ALTER TABLE users ADD COLUMN revoked_before {d.BigInt} NOT NULL DEFAULT 0";
        yield return $"""
            CREATE TABLE sessions_keyed (
              token_hash TEXT PRIMARY KEY,
              user_id TEXT NOT NULL,
              created_at {d.BigInt} NOT NULL,
              expires_at {d.BigInt} NOT NULL){d.KeyedTable}
            """;
        yield return "INSERT INTO sessions_keyed (token_hash, user_id, created_at, expires_at) " +
                     "SELECT token_hash, user_id, created_at, expires_at FROM sessions WHERE revoked = " + (d is PostgresDialect ? "FALSE" : "0");
        yield return "DROP TABLE sessions";
        yield return "ALTER TABLE sessions_keyed RENAME TO sessions";
        yield return "CREATE INDEX sessions_expiry ON sessions (expires_at)";
    }
}
