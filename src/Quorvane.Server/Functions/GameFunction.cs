using System.Text.Json;
using Quorvane.Server.Accounts;
using Quorvane.Server.Hosting;
using Quorvane.Server.Model;
using Quorvane.Server.Security;

namespace Quorvane.Server.Functions;

/// <summary>
/// Base of every game function: parses the request, checks the call's constant, the session
/// ("Session expired") and the user's call rate, then runs <see cref="HandleAsync"/> in one unit of work
/// that holds the caller's user lock.
/// </summary>
public abstract class GameFunction<TRequest> : IFunction where TRequest : GenericUserIDRequest
{
    public abstract string Name { get; }

    /// <summary>The shared constant group of this call (see <see cref="SharedConfig"/>).</summary>
    protected virtual string BlahGroup => SharedConfig.Common;

    /// <summary>
    /// Whether the call changes what is stored. A call that only reads runs in a read transaction without the user lock
    /// (outside SQLite's write lock, on the read database when there is one); what it finds due first it hands to
    /// <see cref="WriteFirstAsync"/> by throwing <see cref="WriteFirstException"/>.
    /// </summary>
    protected abstract bool Writes { get; }

    /// <summary>
    /// Work that needs only the request (parsing, checksums), done before the unit of work opens so that the
    /// writer is held briefly; the result reaches <see cref="HandleAsync"/> as <see cref="GameCall{TRequest}.Prepared"/>.
    /// </summary>
    protected virtual object Prepare(FunctionContext context, TRequest request) => null;

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, JsonElement body)
    {
        var request = context.Heavy ? await CallGate.ApartAsync(() => context.Parse<TRequest>(body)) : context.Parse<TRequest>(body);
        context.RequireBlah(BlahGroup, request.blah);
        FunctionContext.Bound(request.userID, 64);
        FunctionContext.Bound(request.sessionToken, 128);
        var sessions = context.Service<SessionService>();
        var limiter = context.Service<RateLimiter>();

        // The session and the call rate are settled before the unit of work opens, each on its own short use of the
        // store: a call never holds one connection while it waits for another.
        var userId = await sessions.ValidateAsync(request.userID, request.sessionToken, context.Aborted);
        // One user's flood takes a few of this host's slots, never all of them.
        using var slot = context.Service<CallGate>().TryEnterUser(userId) ?? throw new OverloadedException();
        // Counted after the session check so that strangers cannot use up a user's allowance.
        if (!await limiter.TryAcquireAsync("user:" + userId, context.Options.RateLimits.CallsPerUser, context.Aborted))
            throw new FunctionException(Errors.TooManyRequests);
        await AdmitAsync(context, request, userId);
        var prepared = context.Heavy ? await CallGate.ApartAsync(() => Prepare(context, request)) : Prepare(context, request);

        var lockFirst = new List<string>();
        List<Func<Task>> afterCommit = null;
        var mayWriteFirst = true;
        async Task<FunctionResult> Work(Storage.UnitOfWork uow)
        {
            bool lockWithRead = false;
            if (Writes)
            {
                string[] locks = [userId, .. lockFirst, .. AlsoLocks(request)];
                lockWithRead = LocksCallerWithFirstRead && locks.All(id => string.IsNullOrEmpty(id) || id == userId);
                if (!lockWithRead) await uow.LockUsersAsync(locks);
            }
            var call = new GameCall<TRequest>(context, uow, request, userId)
            {
                Prepared = prepared, LockCallerWithFirstRead = lockWithRead, MayWriteFirst = !Writes && mayWriteFirst,
            };
            // The run that commits is the last one.
            afterCommit = call.AfterCommit;
            return await HandleAsync(call);
        }

        async Task<FunctionResult> Committed(FunctionResult result)
        {
            foreach (var work in afterCommit ?? [])
                await work();
            return result;
        }

        if (!Writes)
        {
            var reads = context.Service<Storage.ReadRouting>();
            try
            {
                return await Committed(await reads.ReadAsync(request.userID, Work, context.Aborted));
            }
            catch (WriteFirstException)
            {
            }
            // Something is due before the read (a settlement, a new player's start): a short write, then the read
            // again from the primary, which has that write. Should more be due by then, the read answers what is stored.
            await context.Store.WriteAsync(async uow =>
            {
                var first = new GameCall<TRequest>(context, uow, request, userId) { Prepared = prepared, LockCallerWithFirstRead = true };
                afterCommit = first.AfterCommit;
                await WriteFirstAsync(first);
                return 0;
            }, context.Aborted);
            await Committed(null);
            reads.Wrote(request.userID);
            mayWriteFirst = false;
            return await Committed(await context.Store.ReadAsync(Work, context.Aborted));
        }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var result = await context.Store.WriteAsync(Work, context.Aborted);
                context.Service<Storage.ReadRouting>().Wrote(request.userID);
                return await Committed(result);
            }
            catch (Storage.LockOrderException e) when (attempt < 8)
            {
                // Rolled back; the next run takes that user's lock in order with the others.
                lockFirst.Add(e.UserId);
            }
        }
    }

    /// <summary>
    /// The write a reading call asked for by throwing <see cref="WriteFirstException"/>, in a short transaction of its own;
    /// it takes the caller's user lock with its first read (<see cref="GameCall{TRequest}.LockCallerWithFirstRead"/>).
    /// </summary>
    protected virtual Task WriteFirstAsync(GameCall<TRequest> call) =>
        throw new InvalidOperationException(Name + " reads only and has nothing to write first");

    /// <summary>
    /// Checks of the request that use the store on their own (further rate limits), after the session and the call rate
    /// and before the unit of work opens, so that the call never holds its connection while it waits for another.
    /// </summary>
    protected virtual Task AdmitAsync(FunctionContext context, TRequest request, string userId) => Task.CompletedTask;

    /// <summary>
    /// Whether the function sends the caller's user lock itself, in one command with its first read (one round trip
    /// less); only when the caller is the one user to lock. See <see cref="GameCall{TRequest}.LockCallerWithFirstRead"/>.
    /// </summary>
    protected virtual bool LocksCallerWithFirstRead => false;

    /// <summary>Other users whose rows this call will change, locked with the caller's in the global order.</summary>
    protected virtual IEnumerable<string> AlsoLocks(TRequest request) => [];

    protected abstract Task<FunctionResult> HandleAsync(GameCall<TRequest> call);
}
