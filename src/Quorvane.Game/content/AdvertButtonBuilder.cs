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
        // Top left, under the city selector, clear of the land actions at the bottom.
        var anchor = node(hud, "RewardVideoAdAnchor", new Vector2(0, 1), new Vector2(0, 1), new Vector2(135, -162), Vector2.Zero);
        var b = button(anchor, "RewardVideoAdButton", "Watch video for gems", Vector2.Zero, new Vector2(250, 52), advertColour,
            mgr.showRewardVideoAd, 20);
        mgr.rewardVideoAdButton = b.gameObject;
        b.gameObject.SetActive(false);
        return mgr;
    }
}
