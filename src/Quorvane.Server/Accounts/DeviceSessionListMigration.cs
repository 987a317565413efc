using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Each device token lists the keys of its sessions not yet trimmed, so that a login trims its device by key: the
/// sessions-by-device index cost a random page (and its splits) on every login.
/// </summary>
public sealed class DeviceSessionListMigration : IMigration
{
    public string Id => "0104-accounts-device-session-list";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return "ALTER TABLE device_tokens ADD COLUMN session_keys TEXT";
        // Newest first, as logins keep them (session keys sort by time).
        var all = (d is PostgresDialect ? "string_agg" : "group_concat") + "(s.session_key, ',' ORDER BY s.session_key DESC)";
        yield return $"UPDATE device_tokens SET session_keys = (SELECT {all} FROM sessions s WHERE s.device_hash = device_tokens.token_hash)";
        yield return "DROP INDEX sessions_keyed_device";
    }
}
