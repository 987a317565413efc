using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Sessions keyed by a key that sorts by creation time (<see cref="Tokens.NewSession"/>), so that a login appends to the
/// table instead of writing a random page of it. Sessions issued before stay where they are, under a name of their own,
/// and are found by their token's hash until they expire.
/// </summary>
public sealed class SessionKeysMigration : IMigration
{
    public string Id => "0103-accounts-session-keys";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return $"ALTER TABLE sessions RENAME TO {SessionService.EarlierSessions}";
        yield return $"""
            CREATE TABLE sessions (
              session_key TEXT PRIMARY KEY,
              token_hash TEXT NOT NULL,
              user_id TEXT NOT NULL,
              created_at {d.BigInt} NOT NULL,
              expires_at {d.BigInt} NOT NULL,
              device_hash TEXT){d.KeyedTable}
            """;
        yield return "CREATE INDEX sessions_keyed_expiry ON sessions (expires_at)";
        yield return "CREATE INDEX sessions_keyed_device ON sessions (device_hash, created_at)";
    }
}
