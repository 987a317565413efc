using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane;

/// <summary>
/// The board's connection mark: shows while an upload waits long for the backend ("Saving...") and while the
/// last one got no answer ("Offline: moves kept"); the moves stay unsent and go with the next upload.
/// </summary>
public class ConnectionMarkManager : Component
{
    public const string PENDING_TEXT = "Saving...";
    public const string FAILING_TEXT = "Offline: moves kept";
    /// <summary>An upload answered within this many seconds never shows the mark.</summary>
    public const float PENDING_DELAY = 1.5f;

    public static readonly Color pendingColour = new Color(0.85f, 0.62f, 0.2f, 0.95f);
    public static readonly Color failingColour = new Color(0.78f, 0.25f, 0.22f, 0.95f);

    public GameObject mark;
    public Image markImage;
    public Text markText;

    enum Shown { None, Pending, Failing }
    Shown shown = Shown.None;

    protected override void Start() => mark?.SetActive(false);

    protected override void Update()
    {
        var state = MovesRecorder.uploadState;
        Shown now = state.failing ? Shown.Failing
            : state.inFlight > 0 && Time.realtimeSinceStartup - state.since >= PENDING_DELAY ? Shown.Pending
            : Shown.None;
        if (now == shown) return;
        shown = now;
        mark.SetActive(now != Shown.None);
        if (now == Shown.None) return;
        markText.text = now == Shown.Failing ? FAILING_TEXT : PENDING_TEXT;
        markImage.color = now == Shown.Failing ? failingColour : pendingColour;
    }
}
