using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Model;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.World.Rewards;

/// <summary>
/// tutorial: records the next tutorial step (one at a time) and grants its reward. Repeating the step already reached
/// answers again without a second reward.
/// </summary>
public sealed class TutorialFunction : WorldFunction<TutorialRequest>
{
    public override string Name => "quorvane-game-tutorial";
    protected override bool Writes => true;

    protected override string BlahGroup => SharedConfig.Tutorial;

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, TutorialRequest r)
    {
        int current = await w.Players.TutorialLevelAsync(w.UserId);
        int gold = 0, gem = 0;
        if (r.tutorialLevel != current)
        {
            if (r.tutorialLevel != current + 1 || r.tutorialLevel > WorldEconomy.TutorialLastStep)
                throw new FunctionException(WorldErrors.InvalidTutorialLevel);
            (gold, gem) = WorldEconomy.TutorialReward(r.tutorialLevel);
            w.Player.Gold += gold;
            w.Player.Gem += gem;
            await w.Players.SaveAsync(w.Player);
            await w.Players.SetTutorialLevelAsync(w.UserId, r.tutorialLevel);
        }
        return FunctionResult.Compressed(new TutorialResponse { userGameData = await GameRecordBuilder.BuildAsync(w), goldReward = gold, gemReward = gem });
    }
}
