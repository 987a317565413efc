using Quorvane.Server.Functions;
using Quorvane.Server.Model;

namespace Quorvane.Server.World;

/// <summary>A game function of the world: opens the caller's world, runs, then delivers the push messages it queued.</summary>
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
        var world = await WorldContext.OpenAsync(call, Settles, ReadsChallenges);
        var result = await HandleAsync(world, call.Request);
        await world.SendPushesAsync();
        return result;
    }

    protected abstract Task<FunctionResult> HandleAsync(WorldContext world, TRequest request);
}
