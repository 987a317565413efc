using Quorvane.Engine;

namespace Quorvane;

/// <summary>The main menu: the network check on entry and casual play without an account.</summary>
public class MainMenuController : Component
{
    public const string FRESH_BOARD_HINT = "Play offline on a fresh piece of land";
    public const string SAVED_BOARD_HINT = "Continue your saved offline board";

    public GameObject networkCheckPanel;
    public NetworkCheckUtil networkCheckUtil;
    /// <summary>The line under Play, saying what Play will open.</summary>
    public Engine.UI.Text casualHintText;

    protected override void Start()
    {
        networkCheckPanel?.SetActive(false);
        if (casualHintText != null) casualHintText.text = casualHint();
        networkCheckUtil ??= gameObject.GetComponent<NetworkCheckUtil>() ?? gameObject.AddComponent<NetworkCheckUtil>();
        networkCheckUtil.doNetworkCheck(networkCheckCallback);
    }

    public void networkCheckCallback(bool networkAvailable)
    {
        if (!networkAvailable) networkCheckPanel?.SetActive(true);
    }

    /// <summary>Play restores the offline save when it holds a board, as the board set-up does, else starts fresh.</summary>
    public static string casualHint()
    {
        var save = SaveGameManager.loadLocalSaveGame();
        var last = save == null ? null : Floppy.getLastPlayerMove(save.floppy);
        return last?.grid != null ? SAVED_BOARD_HINT : FRESH_BOARD_HINT;
    }

    public void handleCasualButtonClick()
    {
        GameController.loadGameScene();
    }
}
