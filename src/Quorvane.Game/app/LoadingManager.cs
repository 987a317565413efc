/*
 * Shows and hides the current scene's loading panel through a static call that does nothing when
 * the scene has none. Each showing picks or keeps a hint and restarts a timer, which asks for a
 * network check if the panel is still up when it ends. The hint and its time are held apart from
 * the component, so they carry over from one scene's panel to the next.
 */
using System.Collections;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Utils;

namespace Quorvane;

/// <summary>
/// The scene's loading panel: a spinner, a game hint that stays for at least two minutes, and a
/// network check when loading takes longer than two seconds.
/// </summary>
public class LoadingManager : Component
{
    public const float NETWORK_CHECK_DELAY = 2f;
    public const float HINT_RENEW_SECONDS = 120f;

    static readonly EngineLocal<LoadingManager> current = new EngineLocal<LoadingManager>();

    /// <summary>The loading panel of the current scene.</summary>
    public static LoadingManager loadingManager
    {
        get => current.Value;
        private set => current.Value = value;
    }

    public static readonly string[] hintTextList =
    {
        "Gold is collected from citizens every 24 hours.  High level residential building gives more gold.",
        "To rename your city, tab the resource bar and goto the cities tab.",
        "Challenge can be played as many times as you like within 24 hours.",
        "Military needs food from farm, material from factory and citizens from residential.",
        "Buildings in different zones can be merged together provide they are the same level.",
        "It is cheaper to rezone a low level building.  Hint: rezone them when they are low level.",
        "Resource summary show you the stats of each resource and city.  Tab the resource bar at the top to access it.",
        "Only city in warzone can be attacked or attack other.",
        "You can link account with your email address via the setting menu.",
        "Land expansion is a lot cheaper for city in warzone.",
    };

    sealed class HintState
    {
        public string hint = "";
        public float renewTime;
    }

    static readonly EngineLocal<HintState> hints = new EngineLocal<HintState>();

    static HintState hintState => hints.Value ??= new HintState();

    /// <summary>The hint shown on every loading panel until it is renewed.</summary>
    public static string hintToShow
    {
        get => hintState.hint;
        set => hintState.hint = value;
    }

    /// <summary>App time of the last hint choice, in seconds; 0 means never.</summary>
    public static float lastHintRenewTime
    {
        get => hintState.renewTime;
        set => hintState.renewTime = value;
    }

    public Canvas canvas;
    public Animator animator;
    public GameObject networkCheckPanel;
    public Text gameHintText;
    public bool showgameHint;
    public NetworkCheckUtil networkCheckUtil;

    Coroutine networkCheck;

    protected override void Awake()
    {
        loadingManager = this;
        canvas ??= gameObject.GetComponent<Canvas>();
        animator ??= gameObject.GetComponentInChildren<Animator>(true);
        // Adds the checker when none is assigned or attached, so the delayed check has one to
        // call.
        networkCheckUtil ??= gameObject.GetComponent<NetworkCheckUtil>() ?? gameObject.AddComponent<NetworkCheckUtil>();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it is still this panel, so a panel that registered later
        // is not lost.
        if (loadingManager == this) loadingManager = null;
    }

    public static void showLoading(bool show)
    {
        if (loadingManager == null) return;
        if (show) loadingManager.show();
        else loadingManager.hide();
    }

    public bool isShown() => canvas != null && canvas.enabled;

    public void show()
    {
        // Hides the result of an earlier check until the new one answers.
        networkCheckPanel?.SetActive(false);
        canvas.enabled = true;
        if (animator != null) animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        randomiseHintText();
        // Stops the earlier timer so the delay counts from the latest call: shown at 0 s and again
        // at 1.5 s, the check is due at 3.5 s.
        if (networkCheck != null) StopCoroutine(networkCheck);
        networkCheck = StartCoroutine(delayedNetworkCheck());
    }

    public void hide()
    {
        canvas.enabled = false;
        if (animator != null) animator.cullingMode = AnimatorCullingMode.CullCompletely;
    }

    IEnumerator delayedNetworkCheck()
    {
        // Counts real time, because GameController.pause sets the time scale to 0 and a scaled
        // wait would stand still.
        yield return new WaitForSecondsRealtime(NETWORK_CHECK_DELAY);
        networkCheck = null;
        // hide leaves the timer running, so this test is what prevents a check after a short load:
        // shown at 0 s and hidden at 1 s, nothing is checked at 2 s.
        if (canvas.enabled) networkCheckUtil.doNetworkCheck(networkCheckCallback);
    }

    public void randomiseHintText()
    {
        if (!showgameHint)
        {
            if (gameHintText != null) gameHintText.text = "";
            return;
        }
        float now = Time.unscaledTime;
        // The limit itself still keeps the hint: one chosen at 10 s stays at 130 s and is replaced
        // at the first showing after that.
        if (lastHintRenewTime == 0f || now - lastHintRenewTime > HINT_RENEW_SECONDS)
        {
            hintToShow = hintTextList[EngineRandom.Current.Next(0, hintTextList.Length)];
            // A choice made at time 0 is stored as the smallest positive float, since 0 would read
            // as never chosen and renew the hint again.
            lastHintRenewTime = now == 0f ? float.Epsilon : now;
        }
        if (gameHintText != null) gameHintText.text = hintToShow;
    }

    public void networkCheckCallback(bool networkAvailable)
    {
        networkCheckPanel?.SetActive(!networkAvailable);
    }

    public void handleNetworkFailedClick()
    {
        // Loading the main scene also resumes a paused game and clears the loaded game data.
        GameController.loadMainScene();
    }
}
