using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.World.Rewards;

/// <summary>
/// rewardAd: grants gems for a watched advert once the cool-down has passed; an advert id counts once, so a resent
/// claim is answered without a second grant.
/// </summary>
public sealed class RewardAdFunction : WorldFunction<RewardAdRequest>
{
    public override string Name => "quorvane-game-rewardAd";
    protected override bool Writes => true;

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, RewardAdRequest r)
    {
        if (r.mode != "reward" || string.IsNullOrEmpty(r.adID) || r.adID.Length > 10 || !r.adID.All(char.IsAsciiDigit))
            throw new FunctionException(WorldErrors.InvalidReward);
        FunctionContext.Bound(r.type, 64);
        if (!await w.Players.ClaimAdAsync(w.UserId, r.adID, w.Now))
        {
            if (w.Now < w.Player.NextAdAt) throw new FunctionException(WorldErrors.RewardNotReady);
            w.Player.Gem += WorldEconomy.AdGems(r.amount);
            w.Player.NextAdAt = w.Now + WorldEconomy.AdCooldownSeconds;
            await w.Players.SaveAsync(w.Player);
        }
        return FunctionResult.Compressed(new RewardAdResponse { userGameData = await GameRecordBuilder.BuildAsync(w), userMapData = new UserMapData() });
    }
}
