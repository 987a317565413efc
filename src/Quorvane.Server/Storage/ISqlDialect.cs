namespace Quorvane.Server.Storage;

/// <summary>The few SQL differences between the stores: column types, row locks and error codes.</summary>
public interface ISqlDialect
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Name { get; }

    /// <summary>64-bit integer column type (also used for unix timestamps).</summary>
    string BigInt { get; }

    /// <summary>Boolean column type.</summary>
    string Bool { get; }

    /// <summary>Double-precision column type.</summary>
    string Real { get; }

    /// <summary>Byte-array column type.</summary>
    string Blob { get; }

    /// <summary>Appended to CREATE TABLE for a table stored as one tree keyed by its primary key ("" where tables always are heap plus index).</summary>
    string KeyedTable { get; }

    /// <summary>Appended to a SELECT to lock the rows it reads until the transaction ends ("" where writes are already serialised).</summary>
    string ForUpdate { get; }

    /// <summary>True when the exception reports a broken unique or primary-key constraint.</summary>
    bool IsUniqueViolation(Exception exception);

    /// <summary>True when the transaction failed only because of a concurrent one and may be run again.</summary>
    bool IsTransient(Exception exception);
}
