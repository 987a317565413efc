using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The map's rewarded-video button and its manager, on the map controller beside the map manager.</summary>
public static class AdvertButtonBuilder
{
    public static readonly Engine.Rendering.Color advertColour = new Engine.Rendering.Color(0.93f, 0.66f, 0.18f, 1f);

    public static AdMobManager build(GameObject root, GameObject hud)
    {
        var mgr = root.AddComponent<AdMobManager>();
        mgr.dialogPanel = DialogPanelManager.dialogPanelManager?.gameObject;
        var b = button(hud, "RewardVideoAdButton", "Watch a video for gems", new Vector2(0, -350), new Vector2(360, 64), advertColour,
            mgr.showRewardVideoAd, 24);
        mgr.rewardVideoAdButton = b.gameObject;
        b.gameObject.SetActive(false);
        return mgr;
    }
}
