/*
 * Walks the connect panel through login, registration and their failures in a loaded "Main" scene.
 * Each test scripts the server's answers, opens the panel through OpenPanel, fills in fields,
 * presses the next button and steps the host until the expected state shows. The failure tests
 * skip the server and call the manager's callbacks directly with a backend message. The scene, the
 * save, the Lambda client and the environment map are reached through statics, so the class runs
 * in the backend collection and restores the client and map entries it changes.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Game.Tests.backend;
using Quorvane.Platform.KeyStore;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.app;

/// <summary>The main menu's connect panel in the real "Main" scene, against a scripted function server and a real version file.</summary>
[Collection(BackendCollection.Name)]
public sealed class ConnectFlowTests : IDisposable
{
    const string LoginRequest = "quorvane-login-prod-loginRequest";
    const string Login = "quorvane-login-prod-login";
    const string StartGame = "quorvane-game-prod-startGame";
    const string UpdateUser = "quorvane-game-prod-updateUser";
    /// <summary>
    /// Nested as userGameData in the startGame answer, where it must be valid JSON because it is
    /// joined in as text.
    /// </summary>
    const string GameJson = "{\"worldID\":\"w1\",\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\",\"startLocX\":0,\"startLocY\":0}]}";
    /// <summary>
    /// The email is empty and the device token is "d1", which the registration test later looks for
    /// in the save.
    /// </summary>
    const string LoginAnswer = "{\"userID\":\"u1\",\"localLoginID\":\"local-1\",\"email\":\"\",\"deviceToken\":\"d1\",\"sessionToken\":\"s1\",\"notificationEnabled\":false,\"tutorialLevel\":0}";

    readonly BackendTestContext context = new();
    readonly VersionFileServer versionFile = VersionFileServer.Serving("x|100");
    readonly ConnectFlowManager connect;

    /// <summary>
    /// The order matters: key store and version come before the scene load, and the manager can be
    /// found only once the scene is loaded. Its url is replaced before any button is pressed, so
    /// the version check reads the local server.
    /// </summary>
    public ConnectFlowTests()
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
    /// Read from the static on each use, so it follows the current manager and not one kept from an
    /// earlier scene.
    /// </summary>
    static DialogPanelManager Dialog => DialogPanelManager.dialogPanelManager;

    /// <summary>
    /// Gives null while the label or any of its parents is inactive, so old text left in a hidden
    /// label does not count as an error.
    /// </summary>
    string Error => connect.errorText.gameObject.ActiveInHierarchy ? connect.errorText.text : null;

    static bool Shown(Selectable field) => field.gameObject.ActiveInHierarchy;

    /// <summary>
    /// Opening starts with the version check, which can end in a dialog in place of the panel.
    /// Waiting for either lets tests of both outcomes share this helper.
    /// </summary>
    void OpenPanel(bool registration)
    {
        if (registration) connect.handleNewAccountButtonClick();
        else connect.handleExistingAccountButtonClick();
        context.StepUntil(() => connect.connectFlowPanel.ActiveSelf || Dialog.isShown());
    }

    /// <summary>
    /// Two frames are enough for checks made in the client. When a press leads to a server call,
    /// the test must still wait with StepUntil for the answer.
    /// </summary>
    void Next()
    {
        connect.nextButton.Press();
        context.Host.Step(2);
    }

    [Fact]
    public void Login_entry_prefers_an_email_address_and_needs_one_of_the_two()
    {
        context.Server.On(LoginRequest, Reply.Plain("{\"loginRequestToken\":\"t1\",\"loginCode\":\"\",\"redirectURL\":\"\"}"));
        OpenPanel(registration: false);
        Assert.Equal(ConnectFlowManager.LOGIN_ENTRY_INSTRUCTION, connect.instructionText.text);
        Assert.True(Shown(connect.emailInputField) && Shown(connect.localLoginIDInputField));
        Assert.False(connect.termsCheckToggle.isOn);

        // Both fields are empty, so the press is refused before anything is sent.
        Next();
        Assert.Equal(ConnectFlowManager.NO_LOGIN_GIVEN, Error);
        Assert.Empty(context.Server.Requests);

        connect.emailInputField.text = "not-an-address";
        Next();
        Assert.Equal(ConnectFlowManager.EMAIL_INVALID, Error);

        // With both fields filled in, the address wins: the request below has type "email" and
        // carries the address, not "local-1".
        connect.emailInputField.text = "ann@example.com";
        connect.localLoginIDInputField.text = "local-1";
        Next();
        // Being visible is not enough: the field must also accept input before the test can go on
        // to type a code.
        context.StepUntil(() => connect.loginCodeInputField.interactable && Shown(connect.loginCodeInputField));
        // Single also proves that the two refused presses above sent no request.
        var sent = context.Server.RequestsTo(LoginRequest).Single().Body;
        Assert.Equal(("email", "ann@example.com"), (sent.GetProperty("type").GetString(), sent.GetProperty("loginID").GetString()));
        Assert.Equal(ConnectFlowManager.EMAIL_CODE_INSTRUCTION, connect.instructionText.text);
        Assert.True(Shown(connect.emailInputField) && !connect.emailInputField.interactable);
        // The address stays readable above the code field, which lies clear of it.
        var email = connect.emailInputField.gameObject.GetComponent<RectTransform>().ScreenRect;
        var codeField = connect.loginCodeInputField.gameObject.GetComponent<RectTransform>().ScreenRect;
        Assert.False(email.Overlaps(codeField), $"e-mail field {email} overlaps the code field {codeField}");
        // The answer had an empty redirectURL, so there is no code page address to show.
        Assert.False(Shown(connect.loginCodePageField));
        // The address is saved once the code has been requested, before any login has succeeded.
        Assert.Equal("ann@example.com", SaveGameManager.loadUserData().email);

        // An empty code is refused here; the backend is not asked.
        Next();
        Assert.Equal(ConnectFlowManager.CODE_EMPTY, Error);
        Assert.False(LoadingManager.loadingManager.isShown());
        Assert.Empty(context.Server.RequestsTo(Login));

        context.Server.On(Login, Reply.Error("Invalid login code"));
        // The empty code left the panel on this step, so the same login request can go on with a
        // typed code.
        connect.loginCodeInputField.text = "123456";
        Next();
        context.StepUntil(() => Error != null);
        Assert.Equal(ConnectFlowManager.INVALID_CODE, Error);
        var login = context.Server.RequestsTo(Login).Single().Body;
        // The token "t1" from the loginRequest answer has to come back with the code, which ties
        // the two calls together.
        Assert.Equal(("ELC", "t1", "123456"), (login.GetProperty("type").GetString(), login.GetProperty("loginRequestToken").GetString(), login.GetProperty("loginCode").GetString()));
    }

    [Fact]
    public void A_local_login_without_a_code_opens_the_code_page_and_asks_for_the_code()
    {
        // An empty loginCode with a redirectURL means that the player must fetch the code from
        // that page.
        context.Server.On(LoginRequest, Reply.Plain("{\"loginRequestToken\":\"t1\",\"loginCode\":\"\",\"redirectURL\":\"http://127.0.0.1/login-code?request=p1\"}"));
        OpenPanel(registration: false);
        connect.localLoginIDInputField.text = "local-1";
        Next();
        context.StepUntil(() => Shown(connect.loginCodeInputField));
        Assert.Equal(ConnectFlowManager.LOCAL_CODE_INSTRUCTION, connect.instructionText.text);
        Assert.Contains("http://127.0.0.1/login-code?request=p1", context.Host.OpenedUrls);
        // Without a browser the player still finds the page: its address is in the window.
        Assert.True(Shown(connect.loginCodePageField));
        Assert.Equal("http://127.0.0.1/login-code?request=p1", connect.loginCodePageField.text);
        Assert.True(connect.localLoginPanel.ActiveSelf);
        Assert.Equal("local-1", connect.localLoginIDText.text);
        // The address field and the terms belong to the entry step and must be gone once a code is
        // asked for.
        Assert.False(Shown(connect.emailInputField) || connect.termsCheckPanel.ActiveSelf);
    }

    [Fact]
    public void A_code_page_on_the_servers_any_address_is_shown_on_the_endpoint_the_game_reaches()
    {
        context.Server.On(LoginRequest, Reply.Plain("{\"loginRequestToken\":\"t1\",\"loginCode\":\"\",\"redirectURL\":\"http://0.0.0.0:8787/login-code?request=p1\"}"));
        OpenPanel(registration: false);
        connect.localLoginIDInputField.text = "local-1";
        Next();
        context.StepUntil(() => Shown(connect.loginCodeInputField));
        string expected = new Uri(Quorvane.Lambda.LambdaClient.client.Endpoint, "login-code?request=p1").ToString();
        Assert.Equal(expected, connect.loginCodePageField.text);
        // The browser and the text field must get the same rewritten address.
        Assert.Contains(expected, context.Host.OpenedUrls);
    }

    [Fact]
    public void A_code_a_local_server_hands_back_for_an_email_login_is_filled_in()
    {
        // For an email login a non-empty loginCode is put into the field, and the instruction
        // changes to match, since no mail has to be read.
        context.Server.On(LoginRequest, Reply.Plain("{\"loginRequestToken\":\"t1\",\"loginCode\":\"424242\",\"redirectURL\":\"\"}"));
        OpenPanel(registration: false);
        connect.emailInputField.text = "ann@example.com";
        Next();
        context.StepUntil(() => Shown(connect.loginCodeInputField) && connect.loginCodeInputField.interactable);
        Assert.Equal("424242", connect.loginCodeInputField.text);
        Assert.Equal(ConnectFlowManager.LOCAL_SERVER_CODE_INSTRUCTION, connect.instructionText.text);
    }

    [Theory]
    [InlineData(401)]
    [InlineData(403)]
    public void A_refused_access_key_is_named_in_the_dialog(int status)
    {
        // Both statuses must lead to the same message about the access key, not to the general
        // system error.
        context.Server.On(LoginRequest, Reply.Status(status));
        OpenPanel(registration: false);
        connect.localLoginIDInputField.text = "local-1";
        Next();
        context.StepUntil(() => Dialog.isShown());
        Assert.Equal(Quorvane.Lambda.LambdaClient.ACCESS_KEY_REFUSED_MESSAGE, Dialog.messageText.text);
    }

    [Fact]
    public void A_missing_access_key_is_named_in_the_dialog()
    {
        var map = Quorvane.Lambda.EnvironmentManager.map;
        // The client and the map are static and outlive this test, so their values are kept for
        // the finally block.
        var (client, id, secret) = (Quorvane.Lambda.LambdaClient.client, map["prod:aws-access-key-id"], map["prod:aws-access-key-secret"]);
        // Emptying the map alone would leave the client that already exists in use; with both
        // gone, the request finds neither a client nor a key.
        Quorvane.Lambda.LambdaClient.client = null;
        map["prod:aws-access-key-id"] = map["prod:aws-access-key-secret"] = "";
        try
        {
            OpenPanel(registration: false);
            connect.localLoginIDInputField.text = "local-1";
            Next();
            context.StepUntil(() => Dialog.isShown());
            Assert.Equal(Quorvane.Lambda.LambdaClient.NO_ACCESS_KEY_MESSAGE, Dialog.messageText.text);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would run without a client.
            Quorvane.Lambda.LambdaClient.client = client;
            (map["prod:aws-access-key-id"], map["prod:aws-access-key-secret"]) = (id, secret);
        }
    }

    [Fact]
    public void Registration_generates_a_login_id_logs_in_at_once_and_confirms_the_display_name()
    {
        // Here the loginCode is filled in for a local login, so the flow can log in by itself and
        // the code field is not shown.
        context.Server.On(LoginRequest, Reply.Plain("{\"loginRequestToken\":\"t1\",\"loginCode\":\"654321\",\"redirectURL\":\"\"}"));
        context.Server.On(Login, Reply.Plain(LoginAnswer));
        context.Server.On(StartGame, Reply.Compressed("{\"startMode\":\"Map\",\"displayName\":\"Player123\",\"userGameData\":" + GameJson + "}"));
        // The first update is refused and the second accepted, which tests the retry. Interlocked
        // is used because the server may answer on a thread other than the test's.
        int updates = 0;
        context.Server.On(UpdateUser, _ => Interlocked.Increment(ref updates) == 1 ? Reply.Error("displayName is too long") : Reply.Plain("{}"));

        OpenPanel(registration: true);
        Assert.Equal(ConnectFlowManager.REGISTRATION_INSTRUCTION, connect.instructionText.text);
        Assert.Equal(ConnectFlowManager.RECOVERY_EMAIL_LABEL, connect.emailInputLabel.text);
        Assert.False(Shown(connect.emailInputField) || Shown(connect.localLoginIDInputField));
        Next();
        // By this point loginRequest, login and startGame have all been answered, one after the
        // other, from a single press.
        context.StepUntil(() => Shown(connect.displayNameField) && connect.displayNameField.interactable);

        string id = context.Server.RequestsTo(LoginRequest).Single().Body.GetProperty("loginID").GetString();
        // The generated id has the usual GUID form of 8-4-4-4-12 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{8}(-[0-9a-f]{4}){3}-[0-9a-f]{12}$", id);
        Assert.False(Shown(connect.loginCodeInputField));
        Assert.Equal("654321", context.Server.RequestsTo(Login).Single().Body.GetProperty("loginCode").GetString());
        // The name comes from the startGame answer and is offered for the player to confirm or
        // change.
        Assert.Equal("Player123", connect.displayNameField.text);
        Assert.Equal("d1", SaveGameManager.loadUserData().deviceToken);

        // This first confirmation meets the scripted refusal, whose backend text is turned into
        // wording for the player.
        Next();
        context.StepUntil(() => Error != null);
        Assert.Equal("Display name cannot be longer than 26 characters", Error);
        // The field must be editable again, or the player could not correct the name.
        Assert.True(connect.displayNameField.interactable);
        // Sends the unchanged name again; the second answer is a success and the flow moves on to
        // the "Map" scene.
        Next();
        context.StepUntil(() => SceneManager.ActiveScene?.Name == "Map");
        // Exactly two: one refused and one accepted, with no hidden repeat.
        Assert.Equal(2, updates);
        Assert.Equal("Player123", context.Server.RequestsTo(UpdateUser).Last().Body.GetProperty("displayName").GetString());
        Assert.Equal("Player123", GameDataManager.getGameData().user.displayName);
    }

    [Fact]
    public void A_refused_saved_login_clears_the_token_and_opens_the_entry_prefilled()
    {
        // A saved token makes the flow try to log in with it before it shows any entry fields, and
        // the refusal scripted below answers that attempt.
        SaveGameManager.saveUserData("u1", "local-7", "kim@example.com", "old-token");
        context.Server.On(Login, Reply.Error("Unauthorized"));
        OpenPanel(registration: false);
        // Only the token is dropped. The login id and address stay in the save and fill the
        // fields, so the player need not type them again.
        Assert.Null(SaveGameManager.loadUserData().deviceToken);
        Assert.Equal("local-7", connect.localLoginIDInputField.text);
        Assert.Equal("kim@example.com", connect.emailInputField.text);
        Assert.False(LoadingManager.loadingManager.isShown());

        connect.handleTermsLink();
        connect.handlePrivacyPolicyLink();
        Assert.Equal(new[] { Lambda.EnvironmentManager.getEnvStr("terms-url"), Lambda.EnvironmentManager.getEnvStr("privacy-policy-url") },
            context.Host.OpenedUrls.TakeLast(2));

        // Ticked before cancelling to show that opening the panel again starts with the terms not
        // accepted.
        connect.termsCheckToggle.isOn = true;
        connect.handleCancelButtonClick();
        Assert.False(connect.connectFlowPanel.ActiveSelf);
        OpenPanel(registration: false);
        Assert.False(connect.termsCheckToggle.isOn);
    }

    /// <summary>
    /// Each row pairs the version file's content with the dialog text. With application version
    /// 1.0.0, "x|100" passes in the other tests, a third part turns it into a notice shown as
    /// written, 999 asks for an upgrade, and text without the separator counts as a network
    /// problem.
    /// </summary>
    public static TheoryData<string, string> Outcomes => new()
    {
        { "x|100|Back at noon", "Back at noon" },
        { "x|999", ConnectFlowManager.UPGRADE_MESSAGE },
        { "garbage", ConnectFlowManager.NETWORK_MESSAGE },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Outcomes_that_prevent_a_login_are_explained_in_a_dialog(string file, string message)
    {
        // A second server, used in place of the constructor's and disposed when the test ends.
        using var server = VersionFileServer.Serving(file);
        connect.url = server.Url;
        OpenPanel(registration: true);
        Assert.True(Dialog.isShown());
        Assert.Equal(message, Dialog.messageText.text);
        // The menu's canvas is switched off while the dialog is up.
        Assert.False(connect.canvas.enabled);
        Assert.False(LoadingManager.loadingManager.isShown());
    }

    /// <summary>
    /// Each row has exactly one of inline error and dialog; the other is null and must not appear.
    /// Matching is by part of the message, as "Error: not an existing loginID" shows, and the case
    /// of the first letter counts: "Invalid Login code" is an inline error, but "invalid login
    /// code" falls through to the system error. The texts are written out, so a changed constant in
    /// the manager also fails here.
    /// </summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        // callback, backend text, inline error, dialog
        { "localLoginRequest", "Error: not an existing loginID", "Account does not exist.", null },
        { "localLoginRequest", "Rate limited", null, "System error!  Please try again later." },
        { "emailLoginRequest", "Email not valid", "Please enter a valid email address", null },
        { "emailLoginRequest", "not an existing loginID", "Account does not exist.", null },
        { "loginWithLoginCode", "Unauthorized", "Invalid code", null },
        { "loginWithLoginCode", "Login code cannot be empty", "Invalid code", null },
        { "loginWithLoginCode", "Invalid Login code", "Invalid code", null },
        { "loginWithLoginCode", "Client upgrade required", null, "There is a new version available.  Please update your app now." },
        { "loginWithLoginCode", "invalid login code", null, "System error!  Please try again later." },
        { "updateDisplayName", "displayName not valid", "Display name cannot be blank", null },
        { "updateDisplayName", "displayName contains invalid character", "Display name must be alphanumeric.", null },
        { "updateDisplayName", "displayName failed profanity check", "Display name failed profanity check.", null },
        { "updateDisplayName", "displayName is already taken", "Someone already using the entered name", null },
        { "updateDisplayName", "boom", null, "System error!  Please try again later." },
        { "startGameBackground", "Client upgrade required", null, "There is a new version available.  Please update your app now." },
        { "startGameForeground", "boom", null, "System error!  Please try again later." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Backend_refusals_become_an_inline_error_or_a_dialog(string callback, string message, string error, string dialog)
    {
        OpenPanel(registration: false);
        // Shown first so that the check at the end proves the callback hides it, as it would have
        // to after a real request.
        LoadingManager.showLoading(true);
        // The last arm catches every other name, so a misspelt callback in the table would
        // silently run the startGameForeground handler.
        Action<string> handler = callback switch
        {
            "localLoginRequest" => connect.localLoginRequestFailedCallback,
            "emailLoginRequest" => connect.emailLoginRequestFailedCallback,
            "loginWithLoginCode" => connect.loginWithLoginCodeFailedCallback,
            "updateDisplayName" => connect.updateDisplayNameFailedCallback,
            "startGameBackground" => connect.startGameBackgroundFailedCallback,
            _ => connect.startGameForegroundFailedCallback,
        };
        handler(message);
        context.Host.Step();
        Assert.Equal(error, Error);
        // A null here means that no dialog may be open, so an inline error must not come with a
        // dialog as well.
        Assert.Equal(dialog, Dialog.isShown() ? Dialog.messageText.text : null);
        Assert.False(LoadingManager.loadingManager.isShown());
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// These messages must not end as an error text: from all three callbacks they drop the session
    /// and start the menu again.
    /// </summary>
    [Theory]
    [InlineData("updateDisplayName", "Session expired")]
    [InlineData("startGameForeground", "Unauthorized")]
    [InlineData("startGameBackground", "Session expired")]
    public void An_expired_session_reloads_the_main_menu(string callback, string message)
    {
        OpenPanel(registration: false);
        // Gives the session something to lose; without it the null check below would prove
        // nothing.
        GameDataManager.createGameDataWithUser("u1", "l", "", "d", "s", false, 0, "");
        Action<string> handler = callback switch
        {
            "updateDisplayName" => connect.updateDisplayNameFailedCallback,
            "startGameForeground" => connect.startGameForegroundFailedCallback,
            _ => connect.startGameBackgroundFailedCallback,
        };
        handler(message);
        // The reload takes effect over later frames, so the host is stepped before the result is
        // read.
        context.Host.Step(3);
        Assert.Null(GameDataManager.getGameData());
        // A different manager instance shows that the scene was really loaded again and not just
        // reset. The connect field still refers to the old one.
        Assert.NotSame(connect, GameObject.FindObjectOfType<ConnectFlowManager>());
    }
}
