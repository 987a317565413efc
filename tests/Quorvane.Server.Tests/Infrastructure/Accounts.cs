/*
 * Builds the JSON body of each account call and sends it through the signed client of the
 * TestServer it was given. Registering takes two calls: a login request returns a code and a
 * token, and a code login trades them for the session. For mail logins the code is read from the
 * outbox folder instead. Ok and Error turn an Answer into its JSON or its error message and fail
 * the test when the outcome is the other one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.Hosting;

namespace Quorvane.Server.Tests.Infrastructure;

/// <summary>The account calls as the client makes them, over the signed protocol.</summary>
public sealed class Accounts
{
    /// <summary>
    /// Loaded once per test process, when the type is first used. If loading fails, everything that
    /// uses this class fails with a TypeInitializationException.
    /// </summary>
    public static readonly SharedConfig Shared = SharedConfig.Load(SharedConfig.DefaultPath);
    private readonly TestServer server;

    public Accounts(TestServer server)
    {
        this.server = server;
    }

    /// <summary>
    /// The value a call sends when its blah argument is null. A test can pass a different value,
    /// but it cannot send null.
    /// </summary>
    public static string Blah(string group) => Shared.Blah[group];

    /// <summary>
    /// Goes to the "login" function group, as the login call does; the calls for a signed-in user
    /// go to the default "game" group.
    /// </summary>
    public Task<Answer> LoginRequestAsync(bool registrationFlow, string type, string loginId, string blah = null) =>
        server.Client.InvokeAsync(server.Fn("loginRequest", "login"), Json(new JsonObject
        {
            ["registrationFlow"] = registrationFlow, ["type"] = type, ["loginID"] = loginId, ["blah"] = blah ?? Blah("loginRequest"),
        }));

    /// <summary>
    /// The type here is not the one given to the login request: a request of type "local" is
    /// completed with "LLC". A null notificationId is sent as JSON null, not left out.
    /// </summary>
    public Task<Answer> CodeLoginAsync(string type, string loginId, string code, string token, string clientVersion = "100",
        string blah = null, string notificationId = null) =>
        LoginAsync(new JsonObject
        {
            ["type"] = type, ["loginID"] = loginId, ["loginCode"] = code, ["loginRequestToken"] = token,
            ["clientVersion"] = clientVersion, ["blah"] = blah ?? Blah("login"), ["notificationID"] = notificationId,
        });

    /// <summary>
    /// Logs in again without a code: the user id and the device token from an earlier Session take
    /// the place of login id, code and request token.
    /// </summary>
    public Task<Answer> DeviceLoginAsync(string userId, string deviceToken, string notificationId = null, string clientVersion = "100") =>
        LoginAsync(new JsonObject
        {
            ["type"] = "IDT", ["userID"] = userId, ["deviceToken"] = deviceToken, ["clientVersion"] = clientVersion,
            ["blah"] = Blah("login"), ["notificationID"] = notificationId,
        });

    private Task<Answer> LoginAsync(JsonObject request) => server.Client.InvokeAsync(server.Fn("login", "login"), Json(request));

    /// <summary>
    /// All fields are sent whatever the updateType, so a call that leaves out displayName sends an
    /// empty one.
    /// </summary>
    public Task<Answer> UpdateUserAsync(Session session, string updateType, string displayName = "", bool notificationEnabled = false, string blah = null) =>
        server.Client.InvokeAsync(server.Fn("updateUser"), Json(new JsonObject
        {
            ["userID"] = session.UserId, ["sessionToken"] = session.SessionToken, ["blah"] = blah ?? Blah("common"),
            ["displayName"] = displayName, ["notificationEnabled"] = notificationEnabled, ["updateType"] = updateType,
        }));

    /// <summary>
    /// One function serves both steps: isRequest tells them apart, and token and code stay empty
    /// until there is a code to send.
    /// </summary>
    public Task<Answer> LinkAccountAsync(Session session, bool isRequest, string email, string token = "", string code = "", string blah = null) =>
        server.Client.InvokeAsync(server.Fn("linkAccount"), Json(new JsonObject
        {
            ["userID"] = session.UserId, ["sessionToken"] = session.SessionToken, ["blah"] = blah ?? Blah("linkAccount"),
            ["isRequest"] = isRequest, ["type"] = "email", ["loginID"] = email, ["loginRequestToken"] = token, ["loginCode"] = code,
        }));

    /// <summary>Registers a new local account the way the connect flow does and returns its login answer.</summary>
    public async Task<Session> RegisterAsync(string notificationId = null)
    {
        // A fresh GUID per call keeps registrations on the same server from colliding.
        var localId = Guid.NewGuid().ToString();
        var request = Ok(await LoginRequestAsync(true, "local", localId));
        // Relies on the server putting the code of a local registration in its answer, since no
        // mail is sent to read it from.
        var code = request.GetProperty("loginCode").GetString();
        Assert.Matches("^[0-9]{6}$", code);
        var login = Ok(await CodeLoginAsync("LLC", localId, code, request.GetProperty("loginRequestToken").GetString(), notificationId: notificationId));
        return Session.From(login);
    }

    /// <summary>The code of the newest outbox message to that address.</summary>
    public string CodeFromOutbox(string address)
    {
        var outbox = Path.Combine(server.DataDirectory, "outbox");
        var file = Directory.GetFiles(outbox, "*.eml").OrderBy(f => f, StringComparer.Ordinal)
            .Last(f => File.ReadAllText(f).Contains("To: " + address + "\r\n"));
        var match = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), "login code is ([0-9]{6})");
        Assert.True(match.Success, "no code in " + file);
        return match.Groups[1].Value;
    }

    /// <summary>
    /// Checks the error flag as well as the status, because a function error also arrives with
    /// status 200. Clone detaches the element from its JsonDocument, so callers can keep it.
    /// </summary>
    public static JsonElement Ok(Answer answer)
    {
        Assert.True(answer.Status == System.Net.HttpStatusCode.OK && !answer.IsError, $"expected success, got {answer.Status} {answer.Body}");
        return JsonDocument.Parse(answer.Body).RootElement.Clone();
    }

    /// <summary>The errorMessage of a function error.</summary>
    public static string Error(Answer answer)
    {
        // A call refused at HTTP level, with a status other than 200, fails here: this is only for
        // errors raised by the function itself.
        Assert.True(answer.Status == System.Net.HttpStatusCode.OK && answer.FunctionError == "Unhandled", $"expected a function error, got {answer.Status} {answer.Body}");
        var error = JsonDocument.Parse(answer.Body).RootElement;
        // The stackTrace property must be there and be empty; GetProperty throws if it is missing.
        Assert.Equal(0, error.GetProperty("stackTrace").GetArrayLength());
        return error.GetProperty("errorMessage").GetString();
    }

    private static string Json(JsonObject value) => value.ToJsonString();
}

public sealed record Session(string UserId, string LocalLoginId, string Email, string DeviceToken, string SessionToken)
{
    /// <summary>
    /// Each property must be present or GetProperty throws, but a JSON null is accepted and becomes
    /// null in the record.
    /// </summary>
    public static Session From(JsonElement login) => new(
        login.GetProperty("userID").GetString(), login.GetProperty("localLoginID").GetString(), login.GetProperty("email").GetString(),
        login.GetProperty("deviceToken").GetString(), login.GetProperty("sessionToken").GetString());
}
