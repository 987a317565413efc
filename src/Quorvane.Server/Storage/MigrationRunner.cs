/*
 * Brings the schema up to date in one pass. RunAsync makes sure schema_migrations exists, sorts
 * the steps and checks their ids, then gives each step a write transaction that looks up its id,
 * runs its statements and records it. A failure ends the pass, but steps already committed stay
 * applied and are skipped next time.
 */
using Microsoft.Extensions.Logging;

namespace Quorvane.Server.Storage;

/// <summary>Applies the migrations that the database has not seen, each in its own transaction.</summary>
public sealed class MigrationRunner
{
    private readonly IStore store;
    private readonly IEnumerable<IMigration> migrations;
    private readonly ILogger<MigrationRunner> logger;
    private readonly TimeProvider clock;

    public MigrationRunner(IStore store, IEnumerable<IMigration> migrations, ILogger<MigrationRunner> logger, TimeProvider clock)
    {
        this.clock = clock;
        this.store = store;
        this.migrations = migrations;
        this.logger = logger;
    }

    public async Task RunAsync(CancellationToken cancellationToken = default)
    {
        var dialect = store.Dialect;
        await store.WriteAsync(uow => uow.ExecuteAsync(
            $"CREATE TABLE IF NOT EXISTS schema_migrations (id TEXT PRIMARY KEY, applied_at {dialect.BigInt} NOT NULL)"), cancellationToken);

        var ordered = migrations.OrderBy(m => m.Id, StringComparer.Ordinal).ToList();
        // Checked before any step runs, since the second of two equal ids would be found as
        // applied and silently skipped.
        var duplicate = ordered.GroupBy(m => m.Id).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
            throw new InvalidOperationException($"Two migrations share the id {duplicate.Key}.");

        foreach (var migration in ordered)
        {
            var applied = await store.WriteAsync(async uow =>
            {
                // Hosts starting together queue here until the holder's transaction ends; the
                // lookup must follow the lock to see the row that host committed.
                if (dialect is PostgresDialect)
                    await uow.ExecuteAsync("SELECT pg_advisory_xact_lock(7301)");
                if (await uow.ScalarAsync<string>("SELECT id FROM schema_migrations WHERE id = @id", ("@id", migration.Id)) != null)
                    return false;
                foreach (var statement in migration.Statements(dialect))
                    await uow.ExecuteAsync(statement);
                // Shares the transaction with the statements, so a failed step leaves no record.
                await uow.ExecuteAsync("INSERT INTO schema_migrations (id, applied_at) VALUES (@id, @at)",
                    ("@id", migration.Id), ("@at", clock.GetUtcNow().ToUnixTimeSeconds()));
                return true;
            }, cancellationToken);
            if (applied)
                logger.LogInformation("Applied migration {Migration}", migration.Id);
        }
    }
}
