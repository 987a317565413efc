/*
 * Creates the tables behind PostgresNonces and the shared rate-limit windows, taking type names
 * and table options from the dialect.
 */
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>State every host of one database shares: request nonces seen lately and rate-limit windows.</summary>
public sealed class ClusterMigration : IMigration
{
    public string Id => "0300-cluster";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        // The primary key is what makes a second insert of the same nonce conflict. The index
        // below serves the sweep, which deletes by expires_at.
        yield return $"CREATE TABLE request_nonces (nonce TEXT PRIMARY KEY, expires_at {d.BigInt} NOT NULL){d.KeyedTable}";
        yield return "CREATE INDEX request_nonces_expiry ON request_nonces (expires_at)";
        yield return $"CREATE TABLE rate_windows (rate_key TEXT PRIMARY KEY, window_ends {d.BigInt} NOT NULL, used INTEGER NOT NULL){d.KeyedTable}";
        yield return "CREATE INDEX rate_windows_end ON rate_windows (window_ends)";
    }
}
