/*
 * Runs the backend client operations against a scripted server and checks both ends of each call.
 * A test registers a reply for a function, starts the operation, steps the context until a
 * callback has marked the Outcome done, and only then reads the recorded request, value or log.
 * Invoke turns an operation name into the client call and serves both the success and the failure
 * rows. The class belongs to a named xUnit collection, so it does not run in parallel with others
 * in it, which matters because the clients and game data are reached through static members.
 */
using System.Text.Json;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using Quorvane.Platform;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.backend;

/// <summary>What each operation sends, to which function, with which constant, and what its callbacks get.</summary>
[Collection(BackendCollection.Name)]
public sealed class OperationRowTests : IDisposable
{
    /// <summary>
    /// The smallest game data the replies carry: one city and no map cells.
    /// </summary>
    private const string GameJson = "{\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\"}]}";

    private readonly BackendTestContext context = new();

    public OperationRowTests()
    {
        // Signing in with an empty city is what makes the fetchMap row expect an empty cityID.
        context.SignIn(cityID: "");
    }

    public void Dispose() => context.Dispose();

    private static string Blah(string name) => SharedConfig.Current.GetBlah(name);

    /// <summary>
    /// Two operations can share a function and differ only in their members: both user updates go
    /// to updateUser, with updateType N or D, and both link calls go to linkAccount, with isRequest
    /// true or false. Only the members listed in a row are compared, so a new member in a request
    /// does not fail the test.
    /// </summary>
    public static TheoryData<string, string, string, string> Rows => new()
    {
        // operation, deployed function, blah constant, expected members (JSON subset)
        { "initGame", "quorvane-game-prod-initGame", "common",
            "{\"gridSize\":4,\"start_loc_x\":-3,\"start_loc_y\":7,\"mode\":\"Attack\",\"targetUserID\":\"enemy\",\"challengeID\":\"\",\"targettedMapCells\":[{\"loc_x\":1,\"loc_y\":2,\"original_loc_x\":0,\"original_loc_y\":0,\"buildingType\":\"M\",\"level\":8}]}" },
        { "manageMapCells", "quorvane-game-prod-manageMapCells", "common",
            "{\"gridSize\":4,\"start_loc_x\":0,\"start_loc_y\":3,\"numberOfClockriseRotation\":1,\"numberOfAntiClockriseRotation\":2,\"numberOfNorthSouthFlip\":3,\"numberOfEastWestFlip\":4,\"originalMapCells\":[],\"latestMapCells\":[]}" },
        { "rewardAd", "quorvane-game-prod-rewardAd", "common", "{\"mode\":\"reward\",\"type\":\"gem\",\"amount\":2.5,\"adID\":\"12345\"}" },
        { "startNewCity", "quorvane-game-prod-buyNewCity", "common", "{\"cityType\":\"W\",\"cityName\":\"Fort\"}" },
        { "updateCityName", "quorvane-game-prod-updateCityName", "common", "{\"cityID\":\"c1\",\"newCityName\":\"Harbour\"}" },
        { "updateNotificationSetting", "quorvane-game-prod-updateUser", "common", "{\"updateType\":\"N\",\"notificationEnabled\":true,\"displayName\":\"\"}" },
        { "updateDisplayName", "quorvane-game-prod-updateUser", "common", "{\"updateType\":\"D\",\"notificationEnabled\":false,\"displayName\":\"Ann\"}" },
        { "linkAccountRequest", "quorvane-game-prod-linkAccount", "linkAccount",
            "{\"isRequest\":true,\"type\":\"email\",\"loginID\":\"a@b.example\",\"loginRequestToken\":\"\",\"loginCode\":\"\"}" },
        { "linkAccount", "quorvane-game-prod-linkAccount", "linkAccount",
            "{\"isRequest\":false,\"type\":\"email\",\"loginID\":\"a@b.example\",\"loginRequestToken\":\"lrt\",\"loginCode\":\"1234\"}" },
        { "updateTutorialLevel", "quorvane-game-prod-tutorial", "tutorial", "{\"tutorialLevel\":3}" },
        { "fetchMap", "quorvane-game-prod-fetchMap", "common", "{\"cityID\":\"\"}" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Operation_sends_its_record_to_its_function(string operation, string function, string blah, string expectedMembers)
    {
        // The common reply is compressed. The two branches below register a different one for the
        // same function, so they must come after it.
        context.Server.On(function, Reply.Compressed("{\"userGameData\":" + GameJson + ",\"goldReward\":5}"));
        // The link operations read plain JSON. The token lrt-2 differs from the lrt that is sent,
        // so the callback value proves that it came from the reply.
        if (operation.StartsWith("linkAccount"))
            context.Server.On(function, Reply.Plain("{\"loginRequestToken\":\"lrt-2\"}"));
        // These updates must succeed on a reply with no content at all.
        if (operation is "updateCityName" or "updateNotificationSetting" or "updateDisplayName")
            context.Server.On(function, Reply.Raw(Array.Empty<byte>()));
        var outcome = new Outcome<object>();

        Invoke(operation, outcome);
        // The callback arrives while the context is being stepped, so nothing about the outcome
        // can be checked before this.
        context.StepUntil(() => outcome.Done);

        Assert.True(outcome.Successes == 1, outcome.Error);
        // Single also fails when the operation sent its request twice or not at all.
        JsonElement body = context.Server.RequestsTo(function).Single().Body;
        var names = body.EnumerateObject().Select(p => p.Name).ToList();
        // The order counts here: these three members must come first in the body, ahead of the
        // operation's own.
        Assert.Equal(new[] { "userID", "sessionToken", "blah" }, names.Take(3));
        Assert.Equal(Blah(blah), body.GetProperty("blah").GetString());
        using var expected = JsonDocument.Parse(expectedMembers);
        // DeepEquals compares values rather than text, so a position sent as 1.0 still matches 1.
        // A member missing from the body makes GetProperty throw.
        foreach (JsonProperty member in expected.RootElement.EnumerateObject())
            Assert.True(JsonElement.DeepEquals(member.Value, body.GetProperty(member.Name)), member.Name + ": " + body.GetProperty(member.Name).GetRawText());
        Assert.Equal(ExpectedCallbackValue(operation), outcome.Value?.ToString());
    }

    /// <summary>
    /// The text each callback in Invoke should leave behind. The tutorial row joins three facts:
    /// level 3 handed back, goldReward 5 from the reply, and the same handler object returned.
    /// Operations whose callback passes nothing to check give a fixed word.
    /// </summary>
    private static string ExpectedCallbackValue(string operation) => operation switch
    {
        "rewardAd" => "2.5",
        "updateNotificationSetting" => "True",
        "linkAccount" or "linkAccountRequest" => "lrt-2",
        "updateTutorialLevel" => "3 gold 5 handler",
        "updateCityName" or "updateDisplayName" => "done",
        _ => "response",
    };

    /// <summary>
    /// A new row needs a case here as well. An unknown name matches none, so no request is sent and
    /// no callback ever marks the outcome done.
    /// </summary>
    private static void Invoke(string operation, Outcome<object> outcome)
    {
        Action<string> fail = outcome.Fail;
        // Kept in a variable so that the tutorial callback can be compared with this very
        // delegate.
        Action clientHandler = () => { };
        switch (operation)
        {
            case "initGame":
                // A reply decoded without userGameData reports null instead of "response", so the
                // row then fails on the value.
                InitGameClient.initGame("Attack", 4, -3, 7, "enemy",
                    new List<LiteMapCell> { new(new MapCell { loc_x = 1, loc_y = 2, buildingType = "M", level = 8, userID = "x" }) }, "",
                    r => outcome.Succeed(r.userGameData != null ? "response" : null), fail);
                break;
            case "manageMapCells":
                // The fractional start positions show how they become whole numbers: -0.5 is sent
                // as 0 and 3.7 as 3, so the fraction is dropped toward zero, neither rounded nor
                // floored.
                ManageMapCellsClient.manageMapCells(4, -0.5f, 3.7f, 1, 2, 3, 4, new List<LiteMapCell>(), new List<LiteMapCell>(),
                    r => outcome.Succeed("response"), fail);
                break;
            case "rewardAd":
                RewardAdClient.rewardAd("gem", 2.5, "12345", (r, amount) => outcome.Succeed(amount), fail);
                break;
            case "startNewCity":
                StartNewCityClient.startNewCity("W", "Fort", r => outcome.Succeed("response"), fail);
                break;
            case "updateCityName":
                UpdateCityNameClient.updateCityName("c1", "Harbour", () => outcome.Succeed("done"), fail);
                break;
            case "updateNotificationSetting":
                UserClient.updateNotificationSetting(true, flag => outcome.Succeed(flag), fail);
                break;
            case "updateDisplayName":
                UserClient.updateDisplayName("Ann", () => outcome.Succeed("done"), fail);
                break;
            case "linkAccountRequest":
                // Takes no token or code, yet the request still carries both members as empty
                // strings.
                UserClient.linkAccountRequest("email", "a@b.example", token => outcome.Succeed(token), fail);
                break;
            case "linkAccount":
                UserClient.linkAccount(false, "email", "a@b.example", "lrt", "1234", token => outcome.Succeed(token), fail);
                break;
            case "updateTutorialLevel":
                UserClient.updateTutorialLevel(3, clientHandler,
                    (r, level, handler) => outcome.Succeed(level + " gold " + r.goldReward + (handler == clientHandler ? " handler" : "")), fail);
                break;
            case "fetchMap":
                MapClient.fetchMap(r => outcome.Succeed("response"), fail);
                break;
        }
    }

    /// <summary>
    /// Only email yields ELC here; local and an unrecognised type both yield LLC.
    /// </summary>
    [Theory]
    [InlineData("email", "ELC")]
    [InlineData("local", "LLC")]
    [InlineData("other", "LLC")]
    public void Login_with_code_chooses_the_login_type(string type, string expected)
    {
        // Each text in the reply is different, so two callback arguments in the wrong order would
        // show in the joined string.
        context.Server.On("quorvane-login-prod-login", Reply.Plain(
            "{\"userID\":\"u9\",\"localLoginID\":\"L9\",\"email\":\"e\",\"deviceToken\":\"d9\",\"sessionToken\":\"s9\",\"notificationEnabled\":true,\"tutorialLevel\":2}"));
        var outcome = new Outcome<string>();

        LoginClient.loginWithLoginCode(type, "id-1", "code-1", "lrt-1", "",
            (userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel) =>
                outcome.Succeed(string.Join("|", userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel)),
            outcome.Fail);
        context.StepUntil(() => outcome.Done);

        Assert.Equal("u9|L9|e|d9|s9|True|2", outcome.Value);
        JsonElement body = context.Server.Requests.Single().Body;
        Assert.Equal(expected, body.GetProperty("type").GetString());
        Assert.Equal(("id-1", "code-1", "lrt-1"), (body.GetProperty("loginID").GetString(), body.GetProperty("loginCode").GetString(),
            body.GetProperty("loginRequestToken").GetString()));
        Assert.Equal(Blah("login"), body.GetProperty("blah").GetString());
        // No push registration yet: the member stays unset.
        Assert.Equal(JsonValueKind.Null, body.GetProperty("notificationID").ValueKind);
        Assert.Equal(JsonValueKind.Null, body.GetProperty("email").ValueKind);
        // The version is sent in its dotless form, taken from the running application rather than
        // from the caller.
        Assert.Equal(LoginClient.clientVersion(Quorvane.Engine.Application.version), body.GetProperty("clientVersion").GetString());
    }

    [Fact]
    public void Login_request_passes_the_three_answer_strings_in_order()
    {
        // The reply lists the redirect address first, but the callback receives the token first,
        // then the address and the code. The empty code must arrive as an empty string, which
        // leaves the joined text ending in a bar.
        context.Server.On("quorvane-login-prod-loginRequest", Reply.Plain(
            "{\"redirectURL\":\"https://x.example/code\",\"loginRequestToken\":\"lrt\",\"loginCode\":\"\"}"));
        var outcome = new Outcome<string>();

        LoginClient.loginRequest(true, "local", "L-1", (token, url, code) => outcome.Succeed(token + "|" + url + "|" + code), outcome.Fail);
        context.StepUntil(() => outcome.Done);

        Assert.Equal("lrt|https://x.example/code|", outcome.Value);
        JsonElement body = context.Server.Requests.Single().Body;
        Assert.True(body.GetProperty("registrationFlow").GetBoolean());
        Assert.Equal(("local", "L-1", Blah("loginRequest")),
            (body.GetProperty("type").GetString(), body.GetProperty("loginID").GetString(), body.GetProperty("blah").GetString()));
    }

    /// <summary>
    /// The parts are not padded, so the number of digits varies: 1.2.3 gives 123 and 2.0.10 gives
    /// 2010.
    /// </summary>
    [Theory]
    [InlineData("2.0.10", "2010")]
    [InlineData("1.2.3", "123")]
    public void Client_version_is_sent_without_dots(string version, string expected)
    {
        Assert.Equal(expected, LoginClient.clientVersion(version));
    }

    /// <summary>
    /// The texts are beginnings of log lines, not whole ones; the first manageMapCells entry stops
    /// at the bracket because the details of the result follow it. The wording differs between
    /// clients, such as "error:" and "errorMessage:", and must match exactly as far as it goes.
    /// </summary>
    public static TheoryData<string, string, string[]> ErrorLines => new()
    {
        { "fetchMap", "quorvane-game-prod-fetchMap", new[] { "[ZRK] MapClient.fetchMap InvokeRequest response has error" } },
        { "manageMapCells", "quorvane-game-prod-manageMapCells", new[]
        {
            "[ZRK] ManageMapCellsClient.manageMapCells InvokeRequest response has error: InvokeResult(",
            "[ZRK] ManageMapCellsClient.manageMapCells error: Not enough gold",
        } },
        { "linkAccount", "quorvane-game-prod-linkAccount", new[]
        {
            "[ZRK] UserClient.linkAccount InvokeRequest response has error",
            "[ZRK] UserClient.linkAccount errorMessage: Not enough gold",
        } },
        { "updateTutorialLevel", "quorvane-game-prod-tutorial", new[] { "[ZRK] UserClient.updateTutorialLevel error: Not enough gold" } },
    };

    [Theory]
    [MemberData(nameof(ErrorLines))]
    public void Failed_operation_writes_its_diagnostic_lines_and_passes_the_message(string operation, string function, string[] lines)
    {
        context.Server.On(function, Reply.Error("Not enough gold"));
        var outcome = new Outcome<object>();

        Invoke(operation, outcome);
        context.StepUntil(() => outcome.Done);

        // The callback gets the server's message alone, without the prefix that the log lines
        // carry.
        Assert.Equal("Not enough gold", outcome.Error);
        // Each line may appear anywhere in the log, so neither their order nor extra lines matter.
        foreach (string line in lines)
            Assert.Contains(context.LogLines, logged => logged.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Map_fetch_logs_the_city_it_loads()
    {
        // Must be set before the fetch, which takes the city from the shared game data and not
        // from an argument.
        GameDataManager.getGameData().selectedCityID = "c7";
        // An error reply is enough to end the operation, so no map has to be scripted.
        context.Server.On("quorvane-game-prod-fetchMap", Reply.Error("Invalid City ID"));
        var outcome = new Outcome<object>();

        MapClient.fetchMap(r => outcome.Succeed(r), outcome.Fail);
        context.StepUntil(() => outcome.Done);

        // This compares the whole line, unlike the prefix checks above.
        Assert.Contains("[ZRK] MapClient.fetchMap loading city: c7", context.LogLines);
        Assert.Equal("Invalid City ID", outcome.Error);
    }
}
