using Quorvane.Server.Storage;
using Quorvane.Server.World.Data;

namespace Quorvane.Server.World.Challenges;

/// <summary>
/// Ends challenges whose 24 hours are up: the higher score takes the contested land (the defender keeps it on a tie),
/// and both players are told.
/// </summary>
public static class ChallengeResolver
{
    /// <summary>Resolves the caller's due challenges inside the caller's call.</summary>
    public static async Task ResolveDueOfUserAsync(WorldContext w)
    {
        var due = (await w.RecentChallengesAsync()).Where(c => c.CompletedAt == 0 && c.EndsAt <= w.Now).Select(c => c.ChallengeId).ToList();
        foreach (var id in due)
            await ResolveAsync(w.Work, id, w.Now, w.Push);
        if (due.Count > 0) w.ChallengesChanged();
    }

    /// <summary>Resolves one challenge if it is due; locks both sides first. Returns whether it was resolved now.</summary>
    public static async Task<bool> ResolveAsync(UnitOfWork work, string challengeId, long now, Action<string, Push.PushMessage> push)
    {
        var challenges = new ChallengeRepository(work);
        // Users are locked before the challenge row, as every other call does.
        var ch = await challenges.PeekAsync(challengeId);
        if (ch is null || ch.CompletedAt != 0 || now < ch.EndsAt) return false;
        await work.LockUsersAsync([ch.AttackerId, ch.DefenderId]);
        ch = await challenges.GetAsync(challengeId);
        if (ch.CompletedAt != 0) return false;

        var cells = new CellRepository(work, ch.WorldId);
        bool attackerWins = ch.AttackerScore > ch.DefenderScore;
        ch.WinnerId = attackerWins ? ch.AttackerId : ch.DefenderId;
        if (attackerWins)
            foreach (var (x, y) in ch.Challenged)
                await cells.TransferAsync(x, y, ch.ChallengeId, ch.AttackerId, ch.AttackerCityId, now);
        await cells.ClearChallengeAsync(ch.ChallengeId);
        ch.CompletedAt = now;
        ch.AttackerPlaying = ch.DefenderPlaying = false;
        await challenges.SaveAsync(ch);

        // A side still in its game keeps it until its next call, which answers "Challenge expired" and ends it.
        push(ch.AttackerId, ChallengeMessages.Result(ch, ch.AttackerId));
        push(ch.DefenderId, ChallengeMessages.Result(ch, ch.DefenderId));
        return true;
    }
}
