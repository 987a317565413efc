/*
 * Drives the account screens of the headless app from the outside, by taps and typing, and checks
 * three things after a step: what the screen shows, the game data in memory and the login saved on
 * the device. The tests start from RegisterToMap, which makes a fresh account and walks it to the
 * map, and use WaitForMap whenever the map has to be ready again. The backend answers while frames
 * are stepped, so a tap that calls it is followed by a wait on a visible result before anything is
 * asserted. Managers belong to a scene or a run of the app, so they are looked up again after a
 * scene change or relaunch.
 */
using Quorvane.EndToEnd.Tests.backend;

namespace Quorvane.EndToEnd.Tests.online;

/// <summary>Linking an e-mail address, changing the display name and signing in by e-mail, against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test and awaits InitializeAsync first, so
    /// tests do not share a player.
    /// </summary>
    OnlinePlayer player;

    public async Task InitializeAsync() => player = await OnlinePlayer.StartAsync();

    public async Task DisposeAsync() => await player.DisposeAsync();

    /// <summary>
    /// Read through on every access, so it follows a change of account; it is null once the player
    /// has signed out.
    /// </summary>
    static Model.GameData.GameData Data => OnlinePlayer.Data;

    /// <summary>
    /// Needs a device with no stored login: while signed in, New Account opens a question instead
    /// of the panel, and the wait for the panel would run out of frames. Launch loads the first
    /// scene again, so a test can call this a second time after signing out. It ends on the map
    /// with the tutorial pages closed.
    /// </summary>
    void RegisterToMap()
    {
        player.Launch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("NewAccountButton"));
        player.Tap("NewAccountButton");
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
        player.Tap("NextButton");
        player.StepUntil(() => connect.displayNameField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        // The generated login id is shown, read-only, while the player confirms the name.
        Assert.True(connect.localLoginIDText.gameObject.ActiveInHierarchy);
        Assert.True(connect.localLoginIDText.readOnly);
        // The id is already in the save file at this point, before the name is confirmed.
        Assert.Equal(SaveGameManager.loadUserData().localLoginID, connect.localLoginIDText.text);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", connect.localLoginIDText.text);
        // Nothing was typed, so this accepts the name the field already holds.
        player.Tap("NextButton");
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        // Returning to the map is offered once the tutorial's first steps are done.
        player.FinishTutorial(2);
        player.Tap("SettingsButton");
        // Despite its name, this button leads back to the map here, not to a new board.
        player.Tap("RestartButton");
        WaitForMap();
        // The map greets a player at level 2 with the next step's pages.
        player.StepUntil(() => OnlinePlayer.TutorialShown);
        // Reading the pages also closes them, which leaves the map clear for the taps that follow.
        Assert.Equal("Let's build bigger", player.PageThroughTutorial()[0]);
    }

    void WaitForMap() => player.WaitForScene("Map", () => !LoadingManager.loadingManager.isShown() && OnlinePlayer.Visible("SettingsButton"));

    [Fact]
    public void A_linked_address_is_kept_and_signs_the_player_in_on_a_new_start()
    {
        RegisterToMap();
        string address = "mayor-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";

        player.Tap("SettingsButton");
        Assert.True(OnlinePlayer.Visible("LinkAccountButton"));
        player.Tap("LinkAccountButton");
        var link = OnlinePlayer.Find<LinkAccountManager>();
        Assert.True(link.isShown());
        Assert.Equal(LinkAccountManager.LINK_INSTRUCTION, link.instructionText.text);
        player.TypeInto(link.emailInputField, address);
        player.Tap("NextButton");
        player.StepUntil(() => link.loginCodeInputField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        Assert.Equal(LinkAccountManager.CODE_INSTRUCTION, link.instructionText.text);
        Assert.False(link.emailInputField.interactable);

        player.TypeInto(link.loginCodeInputField, player.MailedCode(address));
        player.Tap("NextButton");
        // Waits until the search no longer gives the panel held in link. The map was already open
        // behind it, so WaitForMap alone could be satisfied too early.
        player.StepUntil(() => OnlinePlayer.Find<LinkAccountManager>() != link);
        WaitForMap();
        Assert.Equal(address, Data.user.email);
        Assert.Equal(address, SaveGameManager.loadUserData().email);
        player.Tap("SettingsButton");
        Assert.False(OnlinePlayer.Visible("LinkAccountButton"));

        // On a device without the saved login, the address and a mailed code sign the player in.
        string userID = Data.user.userID;
        // Must come before the relaunch, which reuses the same data folder and would otherwise
        // find the saved login.
        File.Delete(SaveGameManager.userDataPath());
        player.Relaunch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("ExistingAccountButton"));
        player.Tap("ExistingAccountButton");
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
        player.TypeInto(connect.emailInputField, address);
        player.Tap("NextButton");
        player.StepUntil(() => connect.loginCodeInputField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        Assert.Equal(ConnectFlowManager.EMAIL_CODE_INSTRUCTION, connect.instructionText.text);
        player.TypeInto(connect.loginCodeInputField, "000000");
        player.Tap("NextButton");
        player.StepUntil(() => connect.errorText.gameObject.ActiveSelf);
        Assert.Equal(ConnectFlowManager.INVALID_CODE, connect.errorText.text);

        // The outbox also holds the mail from linking; MailedCode takes the last match by file
        // name, which gives the code for this sign-in.
        player.TypeInto(connect.loginCodeInputField, player.MailedCode(address));
        player.Tap("NextButton");
        WaitForMap();
        // The same user id shows that the code opened the existing account and did not register
        // another; the save file deleted above has been written again.
        Assert.Equal(userID, Data.user.userID);
        Assert.Equal(userID, SaveGameManager.loadUserData().userID);
    }

    [Fact]
    public void Signing_out_and_a_new_account_while_signed_in_ask_first_and_show_the_login_to_keep()
    {
        RegisterToMap();
        string loginID = Data.user.localLoginID;
        var dialog = DialogPanelManager.dialogPanelManager;
        player.Tap("SettingsButton");
        player.Tap("SignOutButton");
        Assert.True(dialog.isShown());
        Assert.Equal(SettingMenuManager.SIGN_OUT_QUESTION, dialog.messageText.text);
        Assert.Equal(loginID, dialog.addressField.text);
        player.Tap(dialog.cancelButton);
        Assert.Equal("Map", player.Scene);
        Assert.NotNull(SaveGameManager.loadUserData().deviceToken);

        // Still signed in at the main menu: New Account asks before it leaves this account; Cancel keeps it.
        player.Tap("SettingsButton");
        player.Tap("LeaveButton");
        player.WaitForScene("Main", () => OnlinePlayer.Visible("NewAccountButton"));
        // The dialog is fetched again because the scene has changed since the last lookup.
        dialog = DialogPanelManager.dialogPanelManager;
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.Tap("NewAccountButton");
        Assert.True(dialog.isShown());
        Assert.Equal(ConnectFlowManager.NEW_ACCOUNT_SIGNED_IN, dialog.messageText.text);
        Assert.Equal(loginID, dialog.addressField.text);
        player.Tap(dialog.cancelButton);
        // That something does not open cannot be waited for, so a few frames are run to give the
        // panel time to appear wrongly.
        player.Host.Step(5);
        Assert.False(connect.connectFlowPanel.ActiveSelf);
        Assert.NotNull(SaveGameManager.loadUserData().deviceToken);
        // The back key answers the question as Cancel does, never as New Account.
        player.Tap("NewAccountButton");
        Assert.True(dialog.isShown());
        player.Host.Step(player.Host.Press(Quorvane.Engine.KeyCode.Escape));
        player.Host.Step(5);
        Assert.False(dialog.isShown());
        Assert.False(connect.connectFlowPanel.ActiveSelf);
        Assert.NotNull(SaveGameManager.loadUserData().deviceToken);

        player.Tap("NewAccountButton");
        player.Tap(dialog.okeyButton);
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf && !LoadingManager.loadingManager.isShown());
        Assert.Equal(ConnectFlowManager.REGISTRATION_INSTRUCTION, connect.instructionText.text);
        // Agreeing removes the token before any new account exists, so cancelling the registration
        // next leaves the device signed out.
        Assert.Null(SaveGameManager.loadUserData().deviceToken);
        player.Tap(connect.cancelButton);
        // Sign In now asks for the login, offering the kept id.
        player.Tap("ExistingAccountButton");
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf && !LoadingManager.loadingManager.isShown());
        Assert.Equal(loginID, connect.localLoginIDInputField.text);
        player.Tap(connect.cancelButton);

        // Signing out from the map forgets the device's login but keeps the ids to offer.
        RegisterToMap();
        // This is a second account, so both ids are read anew; the earlier loginID belongs to the
        // first one.
        string userID = Data.user.userID;
        loginID = Data.user.localLoginID;
        dialog = DialogPanelManager.dialogPanelManager;
        player.Tap("SettingsButton");
        player.Tap("SignOutButton");
        player.Tap(dialog.okeyButton);
        player.WaitForScene("Main", () => OnlinePlayer.Visible("ExistingAccountButton"));
        var save = SaveGameManager.loadUserData();
        Assert.Null(save.deviceToken);
        Assert.Equal((userID, loginID), (save.userID, save.localLoginID));
        Assert.Null(Data);
    }

    [Fact]
    public void A_taken_display_name_keeps_the_panel_open_and_a_free_one_is_stored()
    {
        RegisterToMap();
        string first = Data.user.displayName;
        // A second player on another device takes a name.
        player.Live.RegisterAndSignIn();
        // Eleven letters and digits, as in Taken4be07d, stay within the alphanumeric rule and the
        // 26-character limit, so only the name being taken can cause the refusal later.
        string taken = "Taken" + Guid.NewGuid().ToString("N")[..6];
        bool renamed = false;
        string error = null;
        Lambda.UserClient.updateDisplayName(taken, () => renamed = true, e => error = e);
        // Ends on either callback, so a refusal fails below with its own message instead of as a
        // timeout.
        player.StepUntil(() => renamed || error != null);
        Assert.Null(error);

        // The session in memory is the second player's; starting again on the client folder signs
        // the first player back in from the save file.
        player.Relaunch();
        WaitForMap();
        Assert.Equal(first, Data.user.displayName);
        player.Tap("SettingsButton");
        player.Tap("DisplayNameButton");
        var link = OnlinePlayer.Find<LinkAccountManager>();
        Assert.Equal(first, link.displayNameField.text);
        player.TypeInto(link.displayNameField, taken);
        player.Tap("NextButton");
        player.StepUntil(() => link.errorText.gameObject.ActiveSelf);
        Assert.Equal("Someone already using the entered name", link.errorText.text);
        Assert.True(link.isShown());

        string free = "Free" + Guid.NewGuid().ToString("N")[..6];
        player.TypeInto(link.displayNameField, free);
        player.Tap("NextButton");
        // After a rename the same panel object stays and is only hidden, unlike after linking, so
        // its own state can be polled.
        player.StepUntil(() => !link.isShown());
        Assert.Equal(free, Data.user.displayName);
    }
}
