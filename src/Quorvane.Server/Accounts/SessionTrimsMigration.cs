using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Sessions trimmed within their first minute, by the time they end: appended in that order, so that a trim writes the
/// end of a small table instead of the session's own page.
/// </summary>
public sealed class SessionTrimsMigration : IMigration
{
    public string Id => "0105-accounts-session-trims";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return $"""
            CREATE TABLE session_trims (
              due_at {d.BigInt} NOT NULL,
              session_key TEXT NOT NULL,
              PRIMARY KEY (due_at, session_key)){d.KeyedTable}
            """;
    }
}
