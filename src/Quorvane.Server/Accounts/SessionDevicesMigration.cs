using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>Sessions remember the device token they were issued for, so each device keeps only a few.</summary>
public sealed class SessionDevicesMigration : IMigration
{
    public string Id => "0102-accounts-session-devices";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return "ALTER TABLE sessions ADD COLUMN device_hash TEXT";
        yield return "CREATE INDEX sessions_device ON sessions (device_hash, created_at)";
    }
}
