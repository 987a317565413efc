using System.Data.Common;

namespace Quorvane.Server.Storage;

/// <summary>
/// One open transaction. Repositories are built over it for the length of one call;
/// the store commits it when the work returns and rolls it back when the work throws.
/// SQL is written with @name parameters, which both stores understand; values are always passed as parameters.
/// </summary>
public sealed class UnitOfWork
{
    private readonly Dictionary<string, DbCommand> prepared;

    /// <param name="prepared">Commands kept per connection and reused by SQL text (saves parsing SQL on every call); null for none.</param>
    public UnitOfWork(DbConnection connection, DbTransaction transaction, ISqlDialect dialect, Dictionary<string, DbCommand> prepared = null)
    {
        Connection = connection;
        Transaction = transaction;
        Dialect = dialect;
        this.prepared = prepared;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    public ISqlDialect Dialect { get; }

    public DbCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public async Task<int> ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync();
        }
        finally
        {
            Return(command);
        }
    }

    /// <summary>First column of the first row, or default when there is no row or it is NULL.</summary>
    public async Task<T> ScalarAsync<T>(string sql, params (string Name, object Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        object value;
        try
        {
            value = await command.ExecuteScalarAsync();
        }
        finally
        {
            Return(command);
        }
        if (value is null || value is DBNull)
            return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)(value.GetType() == target ? value : Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new List<T>();
            while (await reader.ReadAsync())
                rows.Add(map(reader));
            return rows;
        }
        finally
        {
            Return(command);
        }
    }

    /// <summary>The first row mapped, or default when there is none.</summary>
    public async Task<T> QueryFirstAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            return await reader.ReadAsync() ? map(reader) : default;
        }
        finally
        {
            Return(command);
        }
    }

    /// <summary>
    /// Several statements in one command, so one round trip: <paramref name="read"/> gets the reader on the first
    /// statement that returns rows and moves on with NextResultAsync. Statements without rows (writes) run in order and are skipped.
    /// </summary>
    public async Task<T> ReadResultsAsync<T>(string sql, Func<DbDataReader, Task<T>> read, params (string Name, object Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            return await read(reader);
        }
        finally
        {
            Return(command);
        }
    }

    private DbCommand Rent(string sql, (string Name, object Value)[] parameters)
    {
        // Every command rented is sent once: one round trip.
        QueryCounter.Count();
        if (prepared == null || !prepared.Remove(sql, out var command))
            return Command(sql, parameters);
        command.Transaction = Transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    private void Return(DbCommand command)
    {
        // Taken out while in use, so a nested use of the same SQL gets its own command.
        if (prepared != null && prepared.Count < 256 && prepared.TryAdd(command.CommandText, command))
            return;
        command.Dispose();
    }

    /// <summary>
    /// Serialises this transaction against every other one that locks the same user, until commit or rollback.
    /// Call it before reading what the call will change. User locks are taken in one global order (ordinal ids):
    /// asking for a lower id than one already held throws <see cref="LockOrderException"/>, and the caller runs the
    /// work again with that user locked up front (<see cref="LockUsersAsync"/>), so two calls never wait on each other in a circle.
    /// </summary>
    public async Task LockUserAsync(string userId)
    {
        if (TakeLock(userId))
            await ExecuteAsync(LockSql, ("@id", userId));
    }

    /// <summary>
    /// The statement that takes <paramref name="userId"/>'s lock as <see cref="LockUserAsync"/> does (parameter @id), for a
    /// caller that sends it in the same command as its first read, ahead of it; null when nothing is to be sent (this
    /// store has no row locks, or the lock is held). The lock counts as held from here on, so the caller must send it.
    /// </summary>
    public string LockUserStatement(string userId) => TakeLock(userId) ? LockSql : null;

    private string LockSql => "SELECT user_id FROM users WHERE user_id = @id" + Dialect.ForUpdate;

    // Records the lock in the global order; false when there is nothing to send.
    private bool TakeLock(string userId)
    {
        if (Dialect.ForUpdate.Length == 0 || userId is null || !lockedUsers.Add(userId))
            return false;
        if (highestLocked != null && string.CompareOrdinal(userId, highestLocked) < 0)
        {
            lockedUsers.Remove(userId);
            throw new LockOrderException(userId);
        }
        highestLocked = userId;
        return true;
    }

    /// <summary>Locks several users in the global order.</summary>
    public async Task LockUsersAsync(IEnumerable<string> userIds)
    {
        foreach (var id in userIds.Where(id => !string.IsNullOrEmpty(id)).Distinct().Order(StringComparer.Ordinal))
            await LockUserAsync(id);
    }

    private readonly HashSet<string> lockedUsers = new(StringComparer.Ordinal);
    private string highestLocked;
}

/// <summary>A user lock asked for out of the global order; the work is run again with that user locked first.</summary>
public sealed class LockOrderException(string userId) : Exception("user lock out of order")
{
    public string UserId { get; } = userId;
}
