using Quorvane.Server.World.Challenges;
using Quorvane.Server.World.Data;

namespace Quorvane.Server.World.Games;

/// <summary>Keeps a challenge's scores and live flags in step with its sides' verified boards.</summary>
public static class ChallengeScores
{
    /// <summary>A side's score is the best verified board total of its games; its flag is on while a game runs.</summary>
    public static async Task RecordAsync(WorldContext w, StoredGame game, bool final)
    {
        var ch = await w.Challenges.GetAsync(game.ChallengeId);
        if (ch is null || ch.CompletedAt != 0) return;
        long total = game.State.Current.Total();
        bool attacker = ch.IsAttacker(w.UserId);
        long before = attacker ? ch.AttackerScore : ch.DefenderScore;
        bool wasPlaying = attacker ? ch.AttackerPlaying : ch.DefenderPlaying;
        long score = Math.Max(before, total);
        if (attacker)
        {
            ch.AttackerScore = score;
            ch.AttackerPlaying = !final;
        }
        else
        {
            ch.DefenderScore = score;
            ch.DefenderPlaying = !final;
        }
        if (score == before && wasPlaying == !final) return;
        await w.Challenges.SaveAsync(ch);
        if (score != before)
        {
            w.Push(ch.AttackerId, ChallengeMessages.Score(ch, attacker, score));
            w.Push(ch.DefenderId, ChallengeMessages.Score(ch, attacker, score));
        }
    }

    /// <summary>Marks a side as playing when its game starts.</summary>
    public static async Task StartPlayingAsync(WorldContext w, StoredChallenge ch)
    {
        if (ch.IsAttacker(w.UserId)) ch.AttackerPlaying = true;
        else ch.DefenderPlaying = true;
        await w.Challenges.SaveAsync(ch);
    }
}
