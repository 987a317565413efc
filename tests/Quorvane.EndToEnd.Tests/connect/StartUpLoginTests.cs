/*
 * Launches the whole game against a real backend and checks which scene it opens and what the
 * connect panel then does. Register creates an account through the visible buttons and leaves the
 * player on a running board; Relaunch then starts the game again from what was saved. Between the
 * two, a test may end the board or spoil the saved device token to steer the next launch. The last
 * test makes no account and changes the server's settings instead. Taps are followed by waits on
 * visible state, because the calls behind them finish some frames later.
 */
using System.Text.RegularExpressions;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.online;

namespace Quorvane.EndToEnd.Tests.connect;

/// <summary>
/// What a launch decides against the real backend: the version file it serves, the silent login with the
/// saved device token, and the main menu's connect panel when the token no longer works.
/// </summary>
[Collection(LiveCollection.Name)]
public sealed class StartUpLoginTests : IAsyncLifetime
{
    /// <summary>
    /// Created inside each test rather than in InitializeAsync, because one of them starts the
    /// server with its own options. It stays null if the start fails, hence the check on disposal.
    /// </summary>
    OnlinePlayer player;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (player != null) await player.DisposeAsync();
    }

    static Model.GameData.GameData Data => OnlinePlayer.Data;

    /// <summary>
    /// Scene visits are read from the analytics log line, which still shows a main menu that was
    /// opened and left again before the test looked.
    /// </summary>
    bool MainMenuSeen => player.LogLines.Contains("[ZRK] AnalyticsManager.trackScene main");

    /// <summary>A new account through the panel, confirmed with the name the backend gave it; ends on the first board.</summary>
    void Register()
    {
        player.Launch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("NewAccountButton"));
        player.Tap("NewAccountButton");
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
        player.Tap("NextButton");
        // The name field appears once the backend has created the account. Waiting for the loading
        // panel to go as well keeps the next tap from landing while a call is running.
        player.StepUntil(() => connect.displayNameField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        player.Tap("NextButton");
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
    }

    [Fact]
    public async Task A_returning_player_without_a_running_game_opens_the_map_without_the_main_menu()
    {
        player = await OnlinePlayer.StartAsync();
        Register();
        string userID = Data.user.userID;
        player.FinishTutorial(2);
        // Restarting from the settings ends the running board. With no current game left, the next
        // launch has the map to open instead of a board.
        player.Tap("SettingsButton");
        player.Tap("RestartButton");
        player.WaitForScene("Map", () => !LoadingManager.loadingManager.isShown());
        Assert.Null(Data.currentGame);

        player.Relaunch();
        player.WaitForScene("Map", () => !LoadingManager.loadingManager.isShown());
        // Register itself passed through the main menu, so this check relies on LogLines covering
        // the current launch alone.
        Assert.False(MainMenuSeen);
        Assert.Equal(userID, Data.user.userID);
        Assert.Equal("Map", Data.defaultStartScene);
        Assert.NotEmpty(Data.userAllMapCells);
        Assert.Empty(player.Host.Exceptions);
    }

    [Fact]
    public async Task A_refused_device_token_is_forgotten_and_the_saved_login_id_signs_in_with_the_code_page()
    {
        player = await OnlinePlayer.StartAsync();
        Register();
        string userID = Data.user.userID;
        string localID = Data.user.localLoginID;
        var save = SaveGameManager.loadUserData();
        // Spoils the device token alone and writes the other saved fields back unchanged, so the
        // silent login fails while the login ID stays available.
        SaveGameManager.saveUserData(save.userID, save.localLoginID, save.email, "not-the-device-token");

        player.Relaunch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("ExistingAccountButton"));
        Assert.Contains("[ZRK] StartGameManager.handleLoginFailed", player.LogLines);
        // The refused token is removed so that it is not tried again, but the login ID is kept to
        // fill in the sign-in form below.
        Assert.Null(SaveGameManager.loadUserData().deviceToken);
        Assert.Equal(localID, SaveGameManager.loadUserData().localLoginID);

        // Sign In: nothing to log in with silently, so the entry opens with the saved login id.
        player.Tap("ExistingAccountButton");
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf && !LoadingManager.loadingManager.isShown());
        Assert.Equal(ConnectFlowManager.LOGIN_ENTRY_INSTRUCTION, connect.instructionText.text);
        Assert.Equal(localID, connect.localLoginIDInputField.text);
        Assert.Equal("", connect.emailInputField.text);

        // An existing local id gets the code page in the browser, not the code.
        player.Tap("NextButton");
        player.StepUntil(() => connect.loginCodeInputField.gameObject.ActiveInHierarchy && !LoadingManager.loadingManager.isShown());
        Assert.Equal(ConnectFlowManager.LOCAL_CODE_INSTRUCTION, connect.instructionText.text);
        Assert.Equal(localID, connect.localLoginIDText.text);
        Assert.False(connect.termsCheckPanel.ActiveSelf);
        string page = Assert.Single(player.Host.OpenedUrls);
        // The real code is read before the wrong one is typed, so that the wrong one can be chosen
        // to differ from it.
        string code = await CodeFromPage(page);

        // If the real code happens to be 000000, 111111 is typed instead; for any other code
        // 000000 is wrong.
        player.TypeInto(connect.loginCodeInputField, code == "000000" ? "111111" : "000000");
        player.Tap("NextButton");
        player.StepUntil(() => connect.errorText.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        Assert.Equal(ConnectFlowManager.INVALID_CODE, connect.errorText.text);
        // The field must stay editable after a wrong code, because the same request is then
        // completed with the right one.
        Assert.True(connect.loginCodeInputField.interactable);

        player.TypeInto(connect.loginCodeInputField, code);
        player.Tap("NextButton");
        // The first board is still running, so the login resumes it.
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        Assert.Equal(userID, Data.user.userID);
        var signedIn = SaveGameManager.loadUserData();
        Assert.Equal(userID, signedIn.userID);
        Assert.False(string.IsNullOrEmpty(signedIn.deviceToken));
        // The login must save a newly issued device token in place of the refused one, so that the
        // next launch can be silent again.
        Assert.NotEqual("not-the-device-token", signedIn.deviceToken);
        Assert.Empty(player.Host.Exceptions);
    }

    /// <summary>Presses the page's button as the player does in the browser and reads the code it shows.</summary>
    static async Task<string> CodeFromPage(string url)
    {
        using var http = new HttpClient();
        string form = await http.GetStringAsync(url);
        // A pattern that does not match gives an empty group rather than an exception, so the
        // assertion below is what catches a changed page.
        string request = Regex.Match(form, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", request);
        // The relative address replaces the last segment of the page's path: /a/page becomes
        // /a/login-code. The request value was cut out of HTML, so it is decoded before the form
        // encoding is applied.
        var answer = await http.PostAsync(new Uri(new Uri(url), "login-code"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = System.Net.WebUtility.HtmlDecode(request) }));
        string shown = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, shown);
        return System.Net.WebUtility.HtmlDecode(Regex.Match(shown, "<p class=\"code\">([^<]+)</p>").Groups[1].Value);
    }

    /// <summary>
    /// Each row holds the maintenance message, the minimum client version and the dialog text
    /// expected. The first expects the server's own message word for word; the second demands
    /// version 9.9.9 and expects the client's upgrade message.
    /// </summary>
    public static TheoryData<string, string, string> ServerStates => new()
    {
        { "Back at noon with new land", "", "Back at noon with new land" },
        { "", "9.9.9", ConnectFlowManager.UPGRADE_MESSAGE },
    };

    [Theory]
    [MemberData(nameof(ServerStates))]
    public async Task Maintenance_and_a_too_old_app_go_to_the_main_menu_which_explains_them(string maintenance, string minimum, string dialog)
    {
        player = await OnlinePlayer.StartAsync(o =>
        {
            o.MaintenanceMessage = maintenance;
            o.MinClientVersion = minimum;
        });
        player.Launch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("NewAccountButton"));

        player.Tap("NewAccountButton");
        var dialogPanel = DialogPanelManager.dialogPanelManager;
        // The dialog appears on the tap, not on arrival at the main menu, so the wait starts after
        // it.
        player.StepUntil(() => dialogPanel.isShown() && !LoadingManager.loadingManager.isShown());
        Assert.Equal(dialog, dialogPanel.messageText.text);
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        Assert.False(connect.connectFlowPanel.ActiveSelf);
        Assert.False(connect.canvas.enabled);
        // The server state must stop the flow before any login request goes out, which is also why
        // no user data has been saved.
        Assert.DoesNotContain(player.LogLines, l => l.Contains("quorvaneLoginRequest"));
        Assert.Null(SaveGameManager.loadUserData());
    }
}
