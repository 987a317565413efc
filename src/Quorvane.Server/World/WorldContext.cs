using Quorvane.Server.Functions;
using Quorvane.Server.Push;
using Quorvane.Server.Storage;
using Quorvane.Server.World.Challenges;
using Quorvane.Server.World.Cities;
using Quorvane.Server.World.Data;

namespace Quorvane.Server.World;

/// <summary>One world call: the caller's player row, the repositories over the call's transaction, the time.</summary>
public sealed class WorldContext
{
    readonly List<(string UserId, PushMessage Message)> pushes = [];
    List<StoredChallenge> recentChallenges;
    int recentChallengesAt = -1;

    WorldContext(FunctionContext function, UnitOfWork work, string userId, Player player, StoredGame game, long now)
    {
        GameAtOpen = game;
        Function = function;
        Work = work;
        UserId = userId;
        Player = player;
        Now = now;
        Players = new PlayerRepository(work);
        Cells = new CellRepository(work, player.WorldId);
        Cities = new CityRepository(work);
        Games = new GameRepository(work);
        Challenges = new ChallengeRepository(work);
    }

    public FunctionContext Function { get; }
    public UnitOfWork Work { get; }
    public string UserId { get; }
    public Player Player { get; }
    /// <summary>The running game as it stood when the call began (null: none); reload it after changing games.</summary>
    public StoredGame GameAtOpen { get; }
    public long Now { get; }
    /// <summary>What the function worked out from the request before the call's transaction opened.</summary>
    public object Prepared { get; private init; }
    public WorldSettings Settings => Function.Service<WorldSettings>();
    public PlayerRepository Players { get; }
    public CellRepository Cells { get; }
    public CityRepository Cities { get; }
    public GameRepository Games { get; }
    public ChallengeRepository Challenges { get; }

    /// <summary>
    /// Opens the caller's world: gives a user without one their start, then settles what time has made due
    /// (tax, finished challenges) unless the call only reads.
    /// </summary>
    /// <param name="readChallenges">Read the caller's recent challenges with the player row (one round trip less
    /// when the call will need them); settling always needs them.</param>
    public static async Task<WorldContext> OpenAsync<T>(GameCall<T> call, bool settle = true, bool readChallenges = false)
    {
        var players = new PlayerRepository(call.Work);
        long now = call.Context.NowSeconds;
        long since = now - Rules.WorldRules.ChallengeHistorySeconds;
        Player player;
        StoredGame game;
        List<StoredChallenge> challenges = null;
        if (settle || readChallenges)
        {
            string lockSql = call.LockCallerWithFirstRead ? call.Work.LockUserStatement(call.UserId) : null;
            (player, game, challenges) = await players.GetWithGameAndChallengesAsync(call.UserId, since, lockSql);
        }
        else
        {
            if (call.LockCallerWithFirstRead) await call.Work.LockUserAsync(call.UserId);
            (player, game) = await players.GetWithGameAsync(call.UserId);
        }
        if (player is null)
        {
            if (call.MayWriteFirst) throw new WriteFirstException();
            var name = await players.DisplayNameAsync(call.UserId) ?? "";
            await call.Context.Service<WorldNewUserHook>().ProvisionAsync(call.Work, call.UserId, name, call.Context.NowSeconds);
            (player, game) = await players.GetWithGameAsync(call.UserId);
            challenges = null;
        }
        var context = new WorldContext(call.Context, call.Work, call.UserId, player, game, now) { Prepared = call.Prepared };
        if (challenges is not null)
        {
            // Read before anything was written through this context's challenges.
            context.recentChallenges = challenges;
            context.recentChallengesAt = context.Challenges.Writes;
        }
        if (settle) await context.SettleAsync();
        return context;
    }

    /// <summary>Whether <see cref="SettleAsync"/> has anything to do (read with the challenges at open).</summary>
    public bool SettlementDue() =>
        Now >= Player.NextTaxAt || recentChallenges is null || recentChallenges.Any(c => c.CompletedAt == 0 && c.EndsAt <= Now);

    /// <summary>Settles what time has made due for the caller: finished challenges, then tax.</summary>
    public async Task SettleAsync()
    {
        await ChallengeResolver.ResolveDueOfUserAsync(this);
        await Economy.CollectTaxAsync(this);
    }

    /// <summary>The caller's running challenges and those finished lately, newest first; read once unless they changed.</summary>
    public async Task<List<StoredChallenge>> RecentChallengesAsync()
    {
        if (recentChallenges is null || recentChallengesAt != Challenges.Writes)
        {
            recentChallenges = await Challenges.OfUserAsync(UserId, Now - Rules.WorldRules.ChallengeHistorySeconds);
            recentChallengesAt = Challenges.Writes;
        }
        return recentChallenges;
    }

    /// <summary>Forgets the cached challenges after they were changed outside <see cref="Challenges"/>.</summary>
    public void ChallengesChanged() => recentChallenges = null;

    /// <summary>Queues a push message; <see cref="SendPushesAsync"/> delivers them when the call's work is done.</summary>
    public void Push(string userId, PushMessage message) => pushes.Add((userId, message));

    public async Task SendPushesAsync()
    {
        var sender = Function.Services.GetService(typeof(IPushSender)) as IPushSender;
        if (sender is null) return;
        foreach (var (userId, message) in pushes)
            await sender.SendAsync(userId, message);
        pushes.Clear();
    }
}
