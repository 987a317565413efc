/*
 * Exercises registration, both ways of logging in and the automatic re-login after a session has
 * expired, all through the game's own client. Register gets an account by requesting a code and
 * logging in with it; SignIn then puts that account into the game data, from which the game calls
 * take their credentials. The expiry tests move the server's clock past the session lifetime and
 * make an ordinary call, then judge by the callbacks and the client's log lines whether the
 * session was renewed.
 */
using Quorvane.Lambda;

namespace Quorvane.EndToEnd.Tests.backend;

/// <summary>The login calls and the silent re-login against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class LoginCallTests : IAsyncLifetime
{
    private LiveServer live;

    /// <summary>
    /// Sessions last one hour of server time, so the two-hour jumps below are sure to expire them.
    /// </summary>
    public async Task InitializeAsync() => live = await LiveServer.StartAsync(o => o.SessionLifetime = TimeSpan.FromHours(1));

    public async Task DisposeAsync() => await live.DisposeAsync();

    private sealed class Account
    {
        public string UserID;
        public string LocalLoginID;
        public string DeviceToken;
        public string SessionToken;
    }

    /// <summary>
    /// Returns the account without touching the game data, so that a test can alter its tokens
    /// before SignIn. On this registration path the backend hands the code straight to the
    /// callback, and so no code page is needed.
    /// </summary>
    private Account Register(string notificationID = "")
    {
        string localID = Guid.NewGuid().ToString();
        string token = null, code = null, error = null;
        LoginClient.loginRequest(true, "local", localID, (t, url, c) => { token = t; code = c; }, e => error = e);
        live.StepUntil(() => token != null || error != null);
        Assert.Null(error);
        Assert.False(string.IsNullOrEmpty(code));

        Account account = null;
        LoginClient.loginWithLoginCode("local", localID, code, token, notificationID,
            (userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel) =>
                account = new Account { UserID = userID, LocalLoginID = localLoginID, DeviceToken = deviceToken, SessionToken = sessionToken },
            e => error = e);
        live.StepUntil(() => account != null || error != null);
        Assert.Null(error);
        Assert.Equal(localID, account.LocalLoginID);
        return account;
    }

    private void SignIn(Account account) =>
        GameDataManager.createGameDataWithUser(account.UserID, account.LocalLoginID, "", account.DeviceToken, account.SessionToken, false, 0, "");

    [Fact]
    public void Registration_code_login_and_device_token_login_work_end_to_end()
    {
        Account account = Register();

        string session = null, error = null;
        LoginClient.loginWithDeviceToken(account.UserID, account.DeviceToken, "", (s, _, _) => session = s, e => error = e);
        live.StepUntil(() => session != null || error != null);

        Assert.Null(error);
        // A device token login must open a new session, not hand back the one from registration.
        Assert.NotEqual(account.SessionToken, session);
        Assert.Empty(live.Host.Exceptions);
    }

    [Fact]
    public void Wrong_login_code_reaches_the_failure_callback_with_the_backend_text()
    {
        string localID = Guid.NewGuid().ToString();
        string token = null, error = null;
        LoginClient.loginRequest(true, "local", localID, (t, _, _) => token = t, e => error = e);
        live.StepUntil(() => token != null || error != null);

        LoginClient.loginWithLoginCode("local", localID, "000000x", token, "", (_, _, _, _, _, _, _) => { }, e => error = e);
        live.StepUntil(() => error != null);

        // The expected line is built from the error the callback received, so this proves that the
        // logged text and the delivered text are the same.
        Assert.Contains("[ZRK] LoginClient.loginWithLoginCode errorMessage: " + error, live.LogLines);
        Assert.Contains("[ZRK] LoginClient.loginWithLoginCode InvokeRequest response has error", live.LogLines);
    }

    [Fact]
    public void Expired_session_is_renewed_once_with_the_device_token_on_a_real_game_call()
    {
        Account account = Register();
        SignIn(account);
        // Only the server's clock moves. The client goes on signing with real time, two hours
        // behind, which the server accepts because LiveServer allows a skew of two days.
        live.Clock.Advance(TimeSpan.FromHours(2));

        bool done = false;
        string error = null;
        UserClient.updateDisplayName("Ann" + Random.Shared.Next(1000, 9999), () => done = true, e => error = e);
        live.StepUntil(() => done || error != null);

        Assert.Null(error);
        Assert.Contains("[ZRK] UserClient.updateDisplayName retry auth", live.LogLines);
        // The renewed session token must also be stored in the game data, or the next call would
        // start with the expired one again.
        Assert.NotEqual(account.SessionToken, GameDataManager.getGameData().user.sessionToken);
    }

    [Fact]
    public void Expired_session_with_an_unusable_device_token_fails_with_the_login_error()
    {
        Account account = Register();
        // Must come before SignIn, which copies the token into the game data that the silent
        // re-login uses.
        account.DeviceToken = "not-a-device-token";
        SignIn(account);
        live.Clock.Advance(TimeSpan.FromHours(2));

        bool? enabled = null;
        string error = null;
        UserClient.updateNotificationSetting(true, flag => enabled = flag, e => error = e);
        live.StepUntil(() => enabled != null || error != null);

        Assert.Null(enabled);
        Assert.NotNull(error);
        // The caller must be given the error of the failed re-login and not the expiry that set it
        // off.
        Assert.DoesNotContain("Session expired", error);
        // Exactly one retry line shows that a failed re-login does not lead to another attempt.
        Assert.Single(live.LogLines, l => l == "[ZRK] UserClient.updateNotificationSetting retry auth");
    }
}
