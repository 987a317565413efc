/*
 * Checks the network check, the dialog panel and the loading panel. The network tests use checker,
 * which loads a scene holding a NetworkCheckUtil, and point its url at a loopback server whose
 * argument decides the answer. The dialog and loading tests run in a whole GameSession in casual
 * play. Time is counted in frames, 60 to the second, so the step counts below stand for the
 * panels' time limits.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Game.Tests.puzzle;

namespace Quorvane.Game.Tests.app;

public class PanelTests
{
    /// <summary>
    /// The scene's builder fills in check, so it is null until LoadScene has run. The caller owns
    /// the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, NetworkCheckUtil check) checker()
    {
        var host = new HeadlessHost(540, 960);
        NetworkCheckUtil check = null;
        SceneManager.Register("Check", scene =>
        {
            Quorvane.Content.CommonPanels.controller(false);
            check = new GameObject("Check").AddComponent<NetworkCheckUtil>();
        });
        host.LoadScene("Check");
        return (host, check);
    }

    [Fact]
    public void a_reachable_version_file_reports_the_network_available()
    {
        using var server = new LoopbackVersionServer(200);
        var (host, check) = checker();
        // A deconstructed variable cannot be declared with using, so the host gets a second name
        // that disposes it at the end, before the server.
        using var _ = host;
        check.url = server.url;
        // Null means no answer yet, which keeps a missing callback apart from a false one.
        bool? result = null;
        check.doNetworkCheck(ok => result = ok);
        Assert.True(host.StepUntil(() => result != null, 600));
        Assert.True(result);
    }

    [Fact]
    public void an_http_error_reports_no_network_at_once_without_a_retry()
    {
        using var server = new LoopbackVersionServer(503);
        var (host, check) = checker();
        using var _ = host;
        check.url = server.url;
        bool? result = null;
        check.doNetworkCheck(ok => result = ok);
        // 100 frames are less than the first timeout of 2 s, or 120 frames, so the answer must
        // come from the HTTP error itself.
        Assert.True(host.StepUntil(() => result != null, 100));
        Assert.False(result);
        Assert.Equal(1, server.requests);
        Assert.Contains(host.Logs, l => l.Message.StartsWith("[ZRK] fetch version-url has failed: "));
        Assert.DoesNotContain(host.Logs, l => l.Message.Contains("retry once"));
    }

    [Fact]
    public void a_timeout_after_two_seconds_is_retried_once_with_five()
    {
        using var server = new LoopbackVersionServer(0);
        var (host, check) = checker();
        using var _ = host;
        check.url = server.url;
        bool? result = null;
        check.doNetworkCheck(ok => result = ok);

        // The first timeout falls at frame 120: nothing is logged by 115, the retry by 125. The
        // second ends 300 frames later, near 420, so there is no result at 415 and a false one by
        // 435.
        host.Step(115);
        Assert.DoesNotContain(host.Logs, l => l.Message.Contains("retry once"));
        host.Step(10);
        Assert.Contains(host.Logs, l => l.Message == "[ZRK] LoginDetectionManager.detectLoginState fetch version failed, retry once");
        host.Step(290);
        Assert.Null(result);
        host.Step(20);
        Assert.False(result);
        Assert.Contains(host.Logs, l => l.Message == "[ZRK] LoginDetectionManager.detectLoginState fetch version failed, show dialog");
    }

    [Fact]
    public void a_plain_dialog_after_a_two_button_one_shows_only_ok_keeps_its_caption_and_calls_nothing()
    {
        using var s = new GameSession();
        s.playCasual();
        var dialog = DialogPanelManager.dialogPanelManager;
        int cancelled = 0, confirmed = 0;
        dialog.showDialog("Unable to save game.", "Retry", "Leave", () => confirmed++, () => cancelled++);
        Assert.True(dialog.cancelButton.gameObject.ActiveSelf);
        // The centre of the box holding the buttons is the reference for both layouts: OK to its
        // right beside Cancel, and on it when alone.
        float boxCentre = RectTransform.Of(dialog.okeyButton.transform.parent.gameObject).ScreenRect.center.X;
        Assert.True(RectTransform.Of(dialog.okeyButton.gameObject).ScreenRect.center.X > boxCentre + 50, "OK sits right of Cancel");

        DialogPanelManager.show("Something happened.");
        Assert.Equal("Something happened.", dialog.messageText.text);
        Assert.False(dialog.cancelButton.gameObject.ActiveSelf);
        // show sets only the message, so the caption of the dialog before it remains.
        Assert.Equal("Retry", dialog.okeyButtonText.text);
        Assert.Equal(boxCentre, RectTransform.Of(dialog.okeyButton.gameObject).ScreenRect.center.X, 1f); // alone, OK is centred

        s.tap(GameSession.button("OkButton"));
        Assert.False(dialog.isShown());
        // The plain dialog must have dropped the callbacks of the one before, or this tap would
        // have counted as a confirmation.
        Assert.Equal(0, confirmed + cancelled);

        dialog.showDialog("Again?", "Yes", "No", () => confirmed++, () => cancelled++);
        s.tap(GameSession.button("CancelButton"));
        Assert.Equal(1, cancelled);
        Assert.Equal(0, confirmed);
    }

    [Fact]
    public void hints_stay_for_two_minutes_and_a_quick_load_never_checks_the_network()
    {
        using var s = new GameSession();
        s.playCasual();
        var loading = LoadingManager.loadingManager;
        // Nothing is expected to answer here, so a check that does run fails and brings up the
        // panel.
        loading.networkCheckUtil.url = "http://127.0.0.1:9/version.txt";

        // Only log lines from here on count, as starting the session may have logged a check of
        // its own.
        int mark = s.host.Logs.Count;
        LoadingManager.showLoading(true);
        var hint = loading.gameHintText.text;
        Assert.Contains(hint, LoadingManager.hintTextList);
        s.host.Step(60);
        LoadingManager.showLoading(false);
        // Loading ended after 1 s; these 2 s carry the clock past the point where a check would
        // have started.
        s.host.Step(120);
        Assert.False(loading.networkCheckPanel.ActiveSelf);
        Assert.DoesNotContain(s.host.Logs.Skip(mark), l => l.Message.Contains("fetch version"));

        // 60 + 120 + 6000 frames make 103 s since the hint was chosen, still within its two
        // minutes.
        s.host.Step(60 * 100);
        LoadingManager.showLoading(true);
        Assert.Equal(hint, loading.gameHintText.text);

        // still loading after two seconds: the check runs and the unreachable file shows the panel
        Assert.True(s.host.StepUntil(() => loading.networkCheckPanel.ActiveSelf, 60 * 12));
    }
}
