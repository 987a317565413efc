/*
 * Holds refusal texts as compile-time string constants, with no logic, state or call order.
 * ManageEdit and CityName declare their own refusal texts, so a wording change here does not reach
 * theirs.
 */
namespace Quorvane.Server.World;

/// <summary>The world's refusals. Those the client matches or shows keep the client's exact wording.</summary>
public static class WorldErrors
{
    public const string VerificationFailed = "Verification failed";
    public const string InvalidCurrentGame = "Invalid current game";
    public const string ChallengeExpired = "Challenge expired";
    public const string InvalidCityId = "Invalid City ID";
    /// <summary>
    /// Equal in value to ManageEdit.NotEnoughGem but declared separately, so changing one leaves
    /// the other as it was.
    /// </summary>
    public const string NotEnoughGem = "Not enough gem";
    /// <summary>
    /// Longer than ManageEdit.OutOfSync, which ends at "sync", so an exact comparison with one
    /// fails on the other.
    /// </summary>
    public const string OutOfSync = "Map data out of sync, please try again.";
    public const string InvalidMode = "Invalid game mode";
    public const string InvalidGridSize = "Invalid grid size";
    public const string PlayOwnLand = "You can only play with land you owned.";
    public const string UnderChallenge = "Only available when challenge is completed.";
    public const string NoFreeLand = "There is no free land to expand.";
    public const string NotEnoughGoldToExpand = "Not enough gold to expand.";
    public const string NoEnemy = "There is no enemy adjacent to attack.";
    public const string SelectEnemy = "Please select enemy's land to attack.";
    /// <summary>
    /// The size is typed into the text and does not follow WorldRules.GridSize, also 4; a change
    /// there needs this edited by hand.
    /// </summary>
    public const string EnemyWithin4x4 = "Enemy's land must be in 4 x 4 grid.";
    public const string NotConnected = "You cannot attack enemy's land that is not connected to you.";
    public const string EnemyOneCity = "You can only attack one enemy city at a time.";
    public const string AttackGold = "You do not have enough gold.";
    /// <summary>
    /// Worded differently from NotEnoughGem, so the two are not interchangeable where text is
    /// compared.
    /// </summary>
    public const string AttackGem = "You do not have enough gem.";
    public const string InvalidChallenge = "Invalid challenge";
    public const string SelectChallenge = "Please select challenge cells to play.";
    public const string InvalidCityType = "Invalid city type";
    public const string NoRoomForCity = "No free land for a new city, please try again later.";
    public const string InvalidTutorialLevel = "Invalid tutorial level";
    public const string RewardNotReady = "Reward not available yet";
    public const string InvalidReward = "Invalid reward";
}
