namespace Quorvane.Server.Storage;

/// <summary>
/// One schema step, applied once at start in ordinal order of <see cref="Id"/> across every registered migration.
/// Ids are "NNNN-name": 01xx accounts, 02xx world.
/// </summary>
public interface IMigration
{
    string Id { get; }

    /// <summary>The statements of this step, written for the given dialect; run in one transaction.</summary>
    IEnumerable<string> Statements(ISqlDialect dialect);
}
