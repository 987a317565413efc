namespace Quorvane.Server.Storage;

/// <summary>
/// Counts the database round trips (commands sent) of the current call, across every unit of work it opens.
/// A call opens a scope with <see cref="Begin"/>; <see cref="UnitOfWork"/> counts each command it runs into it.
/// </summary>
public static class QueryCounter
{
    private static readonly AsyncLocal<Tally> current = new();

    /// <summary>Starts counting for the calling flow (and the tasks it starts); the tally reads the count so far.</summary>
    public static Tally Begin() => current.Value = new Tally();

    internal static void Count()
    {
        if (current.Value is { } tally)
            Interlocked.Increment(ref tally.count);
    }

    public sealed class Tally
    {
        internal int count;

        public int Queries => Volatile.Read(ref count);
    }
}
