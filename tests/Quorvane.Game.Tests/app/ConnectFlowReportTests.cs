/*
 * Drives the connect panel in a loaded scene and checks its side effects: the user save, the
 * analytics and error lines in the log, the opened addresses and the requests sent. The
 * constructor builds a headless host, a scripted function server and a version file server, then
 * finds the ConnectFlowManager that the tests press and read. Work started by a click finishes
 * over later frames, so tests step the host until a visible result appears before they assert.
 */
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using Quorvane.Platform.KeyStore;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.app;

/// <summary>What the connect panel keeps in the user save, what it reports and what it opens, in the real "Main" scene.</summary>
[Collection(BackendCollection.Name)]
public sealed class ConnectFlowReportTests : IDisposable
{
    const string LoginRequest = "quorvane-login-prod-loginRequest";

    readonly BackendTestContext context = new();
    /// <summary>
    /// Together with application version 1.0.0, set below, this content lets the flow go on to the
    /// panel.
    /// </summary>
    readonly VersionFileServer versionFile = VersionFileServer.Serving("x|100");
    readonly ConnectFlowManager connect;

    /// <summary>
    /// Runs anew for each test. The key store and version are set before the scene loads so that
    /// scene code finds them, and the two steps let the scene start before its manager is looked up
    /// and pointed at the local version file.
    /// </summary>
    public ConnectFlowReportTests()
    {
        SaveGameManager.tokenKeyStore = new DeviceKeyStore(Path.Combine(context.DataDir, "keys"));
        context.Host.Engine.Application.Version = "1.0.0";
        GameBootstrap.Register();
        context.Host.LoadScene(GameController.mainSceneString);
        context.Host.Step(2);
        connect = GameObject.FindObjectOfType<ConnectFlowManager>();
        connect.url = versionFile.Url;
    }

    public void Dispose()
    {
        versionFile.Dispose();
        context.Dispose();
    }

    /// <summary>
    /// The click only starts the flow; the panel becomes active some frames later, hence the wait.
    /// </summary>
    void OpenLoginEntry()
    {
        connect.handleExistingAccountButtonClick();
        context.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
    }

    [Fact]
    public void An_address_typed_over_a_saved_login_id_is_added_to_the_save_without_losing_the_id()
    {
        // A local account whose token was refused earlier: its login id is its only key.
        SaveGameManager.saveUserData("user-9", "local-9", "", null);
        context.Server.On(LoginRequest, Reply.Plain("{\"loginRequestToken\":\"t1\",\"loginCode\":\"\",\"redirectURL\":\"\"}"));
        OpenLoginEntry();
        Assert.Equal("local-9", connect.localLoginIDInputField.text);

        connect.emailInputField.text = "ann@example.com";
        connect.nextButton.Press();
        context.StepUntil(() => connect.loginCodeInputField.gameObject.ActiveSelf);

        var save = SaveGameManager.loadUserData();
        // The save held no address before, so this shows that the typed address was merged in
        // while both ids stayed.
        Assert.Equal(("user-9", "local-9", "ann@example.com"), (save.userID, save.localLoginID, save.email));
        // The flag is 1 because the save already has a user id; the registration test below, with
        // no save, expects 0.
        Assert.Contains(context.LogLines, l => l == "[ZRK] AnalyticsManager.quorvaneLoginStart loginExistingUserid=1 loginFlow=login");
        Assert.Contains(context.LogLines, l => l == "[ZRK] AnalyticsManager.quorvaneLoginRequest loginType=email loginFlow=login");
    }

    [Fact]
    public void An_unexpected_refusal_is_reported_with_the_flow_and_a_shortened_message()
    {
        // Longer than 36 characters on purpose: the analytics line carries only "Connection reset
        // by the peer while r", while the two other log lines carry the full text.
        string message = "Connection reset by the peer while reading the answer body";
        context.Server.On(LoginRequest, Reply.Error(message));
        connect.handleNewAccountButtonClick();
        context.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
        connect.nextButton.Press();
        context.StepUntil(() => DialogPanelManager.dialogPanelManager.isShown());

        Assert.Equal(ConnectFlowManager.SYSTEM_ERROR_MESSAGE, DialogPanelManager.dialogPanelManager.messageText.text);
        Assert.Contains(context.LogLines, l => l == "[ZRK] AnalyticsManager.quorvaneLoginStart loginExistingUserid=0 loginFlow=registration");
        Assert.Contains(context.LogLines, l => l == "[ZRK] AnalyticsManager.quorvaneLoginRequest loginType=local loginFlow=registration");
        Assert.Contains(context.LogLines, l => l == "[ZRK] ConnectFlowManager.localLoginRequestFailedCallback message:" + message);
        Assert.Contains(context.LogLines, l => l == "[ZRK] AnalyticsManager.quorvaneLoginError loginFlow=registration errorMessage=" + message[..36]);
        Assert.Contains(context.LogLines, l => l == "[ZRK] AnalyticsManager.logError location=ConnectionFlowManager.localLoginRequestFailedCallback descr=login request failed message=" + message);
    }

    [Fact]
    public void The_terms_and_privacy_links_open_the_environment_pages_whatever_the_toggle()
    {
        OpenLoginEntry();
        // The buttons are found by object name and pressed, so the test also covers their wiring
        // in the scene. Single fails if a link is missing or doubled.
        var links = connect.termsCheckPanel.GetComponentsInChildren<Quorvane.Engine.UI.Button>();
        links.Single(b => b.gameObject.Name == "TermsLink").Press();
        // Switched between the two presses, so one link is tried before the toggle is turned on
        // and one after.
        connect.termsCheckToggle.isOn = true;
        links.Single(b => b.gameObject.Name == "PrivacyLink").Press();
        Assert.Equal(new[] { Lambda.EnvironmentManager.getEnvStr("terms-url"), Lambda.EnvironmentManager.getEnvStr("privacy-policy-url") },
            context.Host.OpenedUrls);
        Assert.True(connect.connectFlowPanel.ActiveSelf);
    }

    [Fact]
    public void A_code_with_no_address_or_login_id_to_go_with_it_sends_nothing_and_leaves_no_loading_panel()
    {
        OpenLoginEntry();
        // Calling the callback directly moves the panel to code entry without a request, so the
        // server's list must still be empty at the end.
        connect.localLoginRequestSuccessCallback("t1", "", "");
        connect.localLoginIDText.text = "";
        connect.loginCodeInputField.text = "123456";
        connect.nextButton.Press();
        context.Host.Step(2);
        // Proves that the press reached the handler; otherwise the two checks below would also
        // pass if the button did nothing.
        Assert.Contains("[ZRK] ConnectFlowManager.handleNextButtonClick 4", context.LogLines);
        Assert.False(LoadingManager.loadingManager.isShown());
        Assert.Empty(context.Server.Requests);
    }
}
