using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The goal line: one strip with the current tutorial objective and its progress; a tap opens the help pages.</summary>
public static class GoalLineBuilder
{
    public const float HEIGHT = 38f;
    const float PROGRESS_WIDTH = 96f;
    static readonly Color progressColour = new Color(1f, 0.84f, 0.35f, 1f);

    public static TutorialGoalManager build(GameObject parent, Vector2 anchor, Vector2 position, float width, Func<long?> boardTotal = null)
    {
        var root = node(parent, "GoalLine", anchor, anchor, position, new Vector2(width, HEIGHT));
        var strip = fill(root, "Strip");
        panel(strip, panelColour);
        var mgr = root.AddComponent<TutorialGoalManager>();
        strip.AddComponent<Button>().onClick += mgr.handleClick;
        strip.AddComponent<ButtonClickSound>();

        var goal = fill(strip, "Goal");
        RectTransform.Of(goal).Stretch(12, 0, PROGRESS_WIDTH + 12, 0);
        mgr.goalText = textOn(goal, "", 16, TextAnchor.MiddleLeft, dimTextColour);
        var progress = fill(strip, "Progress");
        // Pivot and anchor at the right end: the figure ends 6 short of it, beside the objective's rectangle.
        RectTransform.Of(progress).Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(PROGRESS_WIDTH, HEIGHT));
        mgr.progressText = textOn(progress, "", 17, TextAnchor.MiddleRight, progressColour);

        mgr.strip = strip;
        mgr.boardTotal = boardTotal;
        strip.SetActive(false);
        return mgr;
    }
}
