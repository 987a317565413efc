using Quorvane.Server.Storage;

namespace Quorvane.Server.Functions;

/// <summary>One game call with a valid session, inside its unit of work.</summary>
public sealed record GameCall<TRequest>(FunctionContext Context, UnitOfWork Work, TRequest Request, string UserId)
{
    /// <summary>What the function worked out from the request before the unit of work opened; null if nothing.</summary>
    public object Prepared { get; init; }

    /// <summary>
    /// The caller's user lock is not taken yet: the function sends it with its first read (<see cref="UnitOfWork.LockUserStatement"/>),
    /// before anything else runs in the unit of work.
    /// </summary>
    public bool LockCallerWithFirstRead { get; init; }

    /// <summary>
    /// A reading call that finds work due may throw <see cref="WriteFirstException"/>: the work is then done in a short
    /// write and the read runs again. False on that second run, and for calls that write.
    /// </summary>
    public bool MayWriteFirst { get; init; }

    /// <summary>
    /// Work to do once the unit of work has committed and its connection is given back (push messages): never inside it,
    /// where it would wait for a second connection and could announce what a rollback undoes.
    /// </summary>
    public List<Func<Task>> AfterCommit { get; } = [];
}
