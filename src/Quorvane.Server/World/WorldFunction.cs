using Quorvane.Server.Functions;
using Quorvane.Server.Model;

namespace Quorvane.Server.World;

/// <summary>A game function of the world: opens the caller's world, runs, then (once committed) delivers the push messages it queued.</summary>
public abstract class WorldFunction<TRequest> : GameFunction<TRequest> where TRequest : GenericUserIDRequest
{
    /// <summary>Whether the call first settles what time made due (tax, finished challenges).</summary>
    protected virtual bool Settles => true;

    /// <summary>Whether the call reads the caller's recent challenges even when it does not settle first.</summary>
    protected virtual bool ReadsChallenges => false;

    // Opening the world reads the player row, the game and the challenges in one command, which can take the lock first.
    protected sealed override bool LocksCallerWithFirstRead => Settles || ReadsChallenges;

    protected sealed override async Task<FunctionResult> HandleAsync(GameCall<TRequest> call)
    {
        // A call that only reads settles nothing itself: when something is due, that is done first in a short write.
        var world = await WorldContext.OpenAsync(call, Writes && Settles, ReadsChallenges || !Writes);
        if (call.MayWriteFirst && Settles && world.SettlementDue())
            throw new WriteFirstException();
        var result = await HandleAsync(world, call.Request);
        call.AfterCommit.Add(world.SendPushesAsync);
        return result;
    }

    /// <summary>What a reading call found due: a new player's start, finished challenges, tax.</summary>
    protected sealed override async Task WriteFirstAsync(GameCall<TRequest> call)
    {
        var world = await WorldContext.OpenAsync(call);
        call.AfterCommit.Add(world.SendPushesAsync);
    }

    protected abstract Task<FunctionResult> HandleAsync(WorldContext world, TRequest request);
}
