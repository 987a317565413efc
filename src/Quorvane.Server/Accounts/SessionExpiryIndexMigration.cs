using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>
/// No index of sessions by expiry: the cleanup walks them by key (keys sort by the time a session was issued), so a login
/// writes one tree fewer.
/// </summary>
public sealed class SessionExpiryIndexMigration : IMigration
{
    public string Id => "0106-accounts-no-session-expiry-index";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return "DROP INDEX sessions_keyed_expiry";
    }
}
