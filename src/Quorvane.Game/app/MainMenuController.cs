using Quorvane.Engine;

namespace Quorvane;

/// <summary>The main menu: the network check on entry and casual play without an account.</summary>
public class MainMenuController : Component
{
    public GameObject networkCheckPanel;
    public NetworkCheckUtil networkCheckUtil;

    protected override void Start()
    {
        networkCheckPanel?.SetActive(false);
        networkCheckUtil ??= gameObject.GetComponent<NetworkCheckUtil>() ?? gameObject.AddComponent<NetworkCheckUtil>();
        networkCheckUtil.doNetworkCheck(networkCheckCallback);
    }

    public void networkCheckCallback(bool networkAvailable)
    {
        if (!networkAvailable) networkCheckPanel?.SetActive(true);
    }

    public void handleCasualButtonClick()
    {
        GameController.loadGameScene();
    }
}
