/*
 * Builds the notification menu on a canvas of its own and, on the HUD, the bell button that opens
 * it. build assembles the menu under an inactive root, stores the widgets in the fields of
 * NotificationMenuManager and ChallengeListManager, then activates the root and adds the button
 * with its badge. item makes the inactive row that the list manager holds as its template, and
 * calls side once for each of the two players.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.PanelKit;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The map's notification button with its badge and the challenge list it opens.</summary>
public static class NotificationPanelBuilder
{
    public const int MENU_ORDER = 46;

    public static NotificationMenuManager build(GameObject hud, Vector2 anchor, Vector2 position, GameObject mapObject)
    {
        var root = canvas("NotificationCanvas", MENU_ORDER);
        // Stays inactive while components are added and wired, so the menu and list managers have
        // their references before line-up on screen begins with SetActive(true) below.
        root.SetActive(false);
        panel(fill(root, "Shade"), shadeColour);
        var box = centred(root, "Panel", Vector2.Zero, new Vector2(510, 860));
        panel(box, panelColour);
        var mgr = root.AddComponent<NotificationMenuManager>();
        mgr.canvas = root.GetComponent<Canvas>();

        var tabObj = centred(box, "ChallengeTab", new Vector2(0, 385), new Vector2(260, 54));
        panel(tabObj, buttonColour, false);
        textOn(fill(tabObj, "Label"), "Challenges", 24);
        mgr.challengeTabCountPanel = badge(tabObj, "ChallengeTabCountPanel", out mgr.challengeTabCountText);

        var listObj = centred(box, "ChallengeList", new Vector2(0, 5), new Vector2(490, 680));
        listObj.AddComponent<Canvas>();
        var list = listObj.AddComponent<ChallengeListManager>();
        list.canvas = listObj.GetComponent<Canvas>();
        list.mapObject = mapObject;
        // scrollList returns the inner content object, not the clipped view, so rows parented to
        // it are stacked by its layout group, 4 units apart.
        list.challengeContentObject = scrollList(listObj, "Items", Vector2.Zero, new Vector2(490, 680), 4);
        // The template hangs on the panel box rather than on the list's content, so the layout
        // group does not reserve a place for it.
        list.challengeItemRowTemplate = item(box);
        list.emptyText = text(listObj, "Empty", "No challenges yet.  Warzone cities can challenge their neighbours.", 20,
            new Vector2(0, 280), new Vector2(460, 60), colour: dimTextColour).gameObject;
        mgr.challengeListManager = list;

        button(box, "CloseButton", "Close", new Vector2(0, -385), new Vector2(240, 64), quietColour, mgr.close);
        root.SetActive(true);

        var at = node(hud, "NotificationAnchor", anchor, anchor, position, Vector2.Zero);
        // Parented to the HUD, not to the menu root, so hiding the menu leaves the button in
        // place. This field and the badge fields are set after the root is activated; code that
        // runs on activation must not rely on them.
        mgr.notificationButton = button(at, "NotificationButton", "", Vector2.Zero, new Vector2(64, 52), quietColour, mgr.show);
        icon(mgr.notificationButton.gameObject, "Bell", PanelIcons.bell(), Vector2.Zero, new Vector2(32, 32));
        mgr.notificationButtonCountPanel = badge(mgr.notificationButton.gameObject, "NotificationButtonCountPanel", out mgr.notificationButtonCountText);
        return mgr;
    }

    /// <summary>The list item template: attacker on the left, defender on the right, the time below; the whole item jumps to the map, its "Watch" button opens the replay.</summary>
    static GameObject item(GameObject holder)
    {
        var row = centred(holder, "ChallengeItemTemplate", Vector2.Zero, new Vector2(478, 124));
        row.SetActive(false);
        var background = row.AddComponent<Image>();
        background.color = rowColour;
        background.raycastTarget = false;
        var mgr = row.AddComponent<ChallengeItemManager>();

        side(row, "Attacker", -120, "ATTACKER", out mgr.attackerNameText, out mgr.attackerCityText, out mgr.attackerScoreText, out mgr.attackerWinImage, out mgr.attackerLostImage);
        side(row, "Defender", 120, "DEFENDER", out mgr.defenderNameText, out mgr.defenderCityText, out mgr.defenderScoreText, out mgr.defenderWinImage, out mgr.defenderLostImage);
        text(row, "Versus", "vs", 20, new Vector2(0, 14), new Vector2(40, 30), colour: dimTextColour);
        // The bottom line is shared out by x: the time takes -220 to 100, the Watch button 107 to
        // 193 and the launch icon 196 to 224.
        mgr.timeText = text(row, "Time", "", 18, new Vector2(-60, -45), new Vector2(320, 28), colour: dimTextColour);
        icon(row, "Launch", PanelIcons.launch(), new Vector2(210, -45), new Vector2(28, 28));

        var link = fill(row, "LinkPanel");
        var linkImage = link.AddComponent<Image>();
        linkImage.color = Color.clear;
        // The background ignores raycasts, so this invisible image is what catches taps on the
        // row. Create it before the Watch button, which has to lie on top.
        linkImage.raycastTarget = true;
        mgr.linkPanel = link;
        // Over the jump link: watching the replay is the one other thing an item does.
        mgr.watchButton = button(row, "WatchButton", "Watch", new Vector2(150, -45), new Vector2(86, 30), buttonColour, mgr.handleWatchClick, 17);
        return row;
    }

    static void side(GameObject row, string name, float x, string role, out Text nameText, out Text cityText, out Text scoreText, out GameObject win, out GameObject lost)
    {
        text(row, name + "Role", role, 13, new Vector2(x, 48), new Vector2(200, 20), colour: dimTextColour);
        // Names stop short of "vs" in the middle and of the row's edge.
        float nameX = x + Math.Sign(x) * 4;
        // For x = -120 the centre moves to -124, so the 192-wide box runs from -220 to -28; the
        // right side mirrors this. "vs" takes -20 to 20 and the row ends at 239.
        nameText = text(row, name + "Name", "", 21, new Vector2(nameX, 27), new Vector2(192, 28));
        nameText.overflow = TextOverflow.Ellipsis;
        cityText = text(row, name + "City", "", 16, new Vector2(nameX, 5), new Vector2(192, 24), colour: dimTextColour);
        cityText.overflow = TextOverflow.Ellipsis;
        scoreText = text(row, name + "Score", "", 24, new Vector2(x - 14, -20), new Vector2(120, 30));
        // Both marks share one spot and leave here active, so the code that fills a row has to
        // hide at least one. The spot starts at x + 47, just past the score box, which ends at x +
        // 46.
        win = icon(row, name + "WinImage", PanelIcons.win(), new Vector2(x + 60, -20), new Vector2(26, 26)).gameObject;
        lost = icon(row, name + "LostImage", PanelIcons.loss(), new Vector2(x + 60, -20), new Vector2(26, 26)).gameObject;
    }
}
