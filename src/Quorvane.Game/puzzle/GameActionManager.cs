using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Playfield;

namespace Quorvane;

/// <summary>
/// The action bar of an online board: undo and delete with their gold prices, pressable only when
/// the player can pay and the action would change something.
/// </summary>
public class GameActionManager : Component
{
    public Button deleteButton;
    public Button undoButton;
    public Text deleteButtonText;
    public Text undoButtonText;
    public GameObject playfield;
    public PlayfieldManager playfieldMgr;
    public int localDeleteCost;
    public int localUndoCost;
    /// <summary>The user's gold, refreshed with the prices and after every upload answer.</summary>
    public Text goldText;

    // What the last update priced, so a game-data change (a reward, tax, an upload answer) re-prices the same board.
    bool lastOnline;
    long lastDeleteCost;
    Floppy lastPricedStep;

    static Model.GameData.GameData gameData() => GameDataManager.getGameData();

    protected override void OnEnable() => GameDataManager.gameDataUpdated += handleGameDataUpdated;

    protected override void OnDisable() => GameDataManager.gameDataUpdated -= handleGameDataUpdated;

    protected override void OnDestroy() => GameDataManager.gameDataUpdated -= handleGameDataUpdated;

    void handleGameDataUpdated()
    {
        if (lastOnline) update(true, lastDeleteCost, lastPricedStep);
    }

    PlayfieldManager getPlayfieldManager()
    {
        if (playfieldMgr == null && playfield != null) playfieldMgr = playfield.GetComponent<PlayfieldManager>();
        return playfieldMgr;
    }

    public void setup(bool isOnlineGame)
    {
        deleteButton?.gameObject.SetActive(isOnlineGame);
        undoButton?.gameObject.SetActive(isOnlineGame);
        goldText?.transform.parent?.gameObject.SetActive(isOnlineGame);
    }

    public void update(bool isOnlineGame, long deleteCost, Floppy lastStep)
    {
        (lastOnline, lastDeleteCost, lastPricedStep) = (isOnlineGame, deleteCost, lastStep);
        if (!isOnlineGame) return;
        var data = gameData();
        if (data?.user == null) return;
        bool tutorialDone = data.user.tutorialLevel > 0;
        long multiplier = data.userResources.costMultipler;
        long gold = data.userResources.gold;

        refreshResources();
        localDeleteCost = clampPrice(deleteCost * multiplier);
        deleteButton.gameObject.SetActive(tutorialDone);
        deleteButtonText.text = SecureInt.convertLongToRoundUpShortString(localDeleteCost, 2);
        deleteButton.interactable = localDeleteCost != 0 && gold >= localDeleteCost;

        var target = Floppy.getLastPlayerMove(lastStep, true);
        localUndoCost = clampPrice(Constants.undoCost.getValue() * multiplier);
        undoButton.gameObject.SetActive(tutorialDone);
        undoButtonText.text = SecureInt.convertLongToRoundUpShortString(localUndoCost, 2);
        undoButton.interactable = target != null && target.grid != null && localUndoCost != 0 && gold >= localUndoCost;
    }

    public void refreshResources()
    {
        var resources = gameData()?.userResources;
        if (goldText != null && resources != null)
            goldText.text = SecureInt.convertLongToRoundUpShortString(resources.gold, 2);
    }

    /// <summary>Prices beyond any gold a player can hold are kept at the largest price, never wrapped.</summary>
    static int clampPrice(long price) => price > int.MaxValue ? int.MaxValue : (int)price;

    public void deleteTwosAndFours()
    {
        int price = localDeleteCost;
        if (!pay(deleteButton, price)) return;
        getPlayfieldManager()?.deleteTwosAndFours();
        Debug.Log("[ZRK] GameActionManager.deleteTwosAndFours gold " + price);
        Quorvane.Analytics.AnalyticsManager.gameAction("delete", price);
    }

    public void undoLastMove()
    {
        int price = localUndoCost;
        if (!pay(undoButton, price)) return;
        getPlayfieldManager()?.undoLastMove();
        Debug.Log("[ZRK] GameActionManager.undoLastMove gold " + price);
        Quorvane.Analytics.AnalyticsManager.gameAction("undo", price);
    }

    /// <summary>Takes the price from the locally held gold; the backend charges it again when it replays the record.</summary>
    static bool pay(Button button, int price)
    {
        var resources = gameData()?.userResources;
        if (resources == null || button == null || !button.interactable || resources.gold < price) return false;
        resources.updateGold(resources.gold - price);
        GameDataManager.resourcesChanged();
        return true;
    }
}
