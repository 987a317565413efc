/*
 * Drives the server's world operations from tests and replays a game as a client would.
 * WorldClient holds the session, and its operation methods pass through CallAsync, which adds the
 * session fields; Ok then unpacks the answer. A typical game starts with InitGameAsync, reads the
 * state with GameAsync, and turns it into a PlayedGame with Board. Moves then accumulate in that
 * game's ChainWriter, and UploadAsync sends the pending ones back through RecordGameAsync.
 */
#nullable enable
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.World;

/// <summary>The world calls as the client makes them, over the signed protocol, answers decoded.</summary>
public sealed class WorldClient(TestServer server, Session session)
{
    public Session Session { get; private set; } = session;
    public string UserId => Session.UserId;

    public static async Task<WorldClient> RegisterAsync(TestServer server, string? pushToken = null) =>
        new(server, await new Infrastructure.Accounts(server).RegisterAsync(pushToken));

    /// <summary>A fresh session through the device-token login, as the client does after "Session expired".</summary>
    public async Task RefreshAsync()
    {
        var login = Infrastructure.Accounts.Ok(await new Infrastructure.Accounts(server).DeviceLoginAsync(Session.UserId, Session.DeviceToken));
        // Only the token is replaced; user id and device token carry over, so the same client
        // object keeps working after a refresh.
        Session = Session with { SessionToken = login.GetProperty("sessionToken").GetString()! };
    }

    /// <summary>
    /// Writes the session fields into the caller's object, overwriting equal keys. The session is
    /// read at call time, so the first call after RefreshAsync already carries the new token.
    /// </summary>
    public Task<Answer> CallAsync(string operation, JsonObject fields, string blahGroup = "common")
    {
        fields["userID"] = Session.UserId;
        fields["sessionToken"] = Session.SessionToken;
        fields["blah"] = Infrastructure.Accounts.Blah(blahGroup);
        return server.Client.InvokeAsync(server.Fn(operation), fields.ToJsonString());
    }

    /// <summary>The decoded record of a compressed answer; fails the test on a function error.</summary>
    public static JsonElement Ok(Answer answer)
    {
        var envelope = Infrastructure.Accounts.Ok(answer);
        // An answer without a payload is returned as it stands; otherwise the payload is base64
        // over gzip over UTF-8 JSON.
        if (!envelope.TryGetProperty("payload", out var payload)) return envelope;
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(payload.GetString()!)), CompressionMode.Decompress);
        using var text = new StreamReader(gzip, Encoding.UTF8);
        // Clone copies the record out of its document, so the result does not depend on that
        // document's lifetime.
        return JsonDocument.Parse(text.ReadToEnd()).RootElement.Clone();
    }

    public static string Error(Answer answer) => Infrastructure.Accounts.Error(answer);

    public Task<Answer> StartGameAsync() => CallAsync("startGame", []);

    public Task<Answer> InitGameAsync(string mode, int x, int y, string targetUserId = "", IEnumerable<(int X, int Y)>? cells = null, string challengeId = "", int gridSize = 4)
    {
        var list = new JsonArray();
        // No cells gives an empty array, not a missing field. Listed cells go out as level 0 with
        // original location 0,0.
        foreach (var (cx, cy) in cells ?? [])
            list.Add(new JsonObject { ["loc_x"] = cx, ["loc_y"] = cy, ["original_loc_x"] = 0, ["original_loc_y"] = 0, ["buildingType"] = "R", ["level"] = 0 });
        return CallAsync("initGame", new JsonObject
        {
            ["gridSize"] = gridSize, ["start_loc_x"] = x, ["start_loc_y"] = y, ["mode"] = mode, ["targetUserID"] = targetUserId,
            ["targettedMapCells"] = list, ["challengeID"] = challengeId,
        });
    }

    /// <summary>
    /// Without rand the shared value is sent; passing one lets a test submit a different value. The
    /// latest array becomes a child of the request, and a JSON node can have only one parent, so
    /// build a new array for each call.
    /// </summary>
    public Task<Answer> RecordGameAsync(string mode, string gameId, IEnumerable<string> moves, JsonArray latest, string? rand = null) =>
        CallAsync("recordGame", new JsonObject
        {
            ["mode"] = mode, ["gameID"] = gameId, ["latestMapCells"] = latest, ["moves"] = new JsonArray(moves.Select(m => (JsonNode)m!).ToArray()),
            ["rand"] = rand ?? SharedTexts.RecordRand,
        });

    public Task<Answer> FetchMapAsync(string cityId = "") => CallAsync("fetchMap", new JsonObject { ["cityID"] = cityId });

    /// <summary>
    /// Both arrays are attached to the request, so neither can be reused in a second call, and they
    /// must be two separate instances.
    /// </summary>
    public Task<Answer> ManageAsync(int x, int y, (int Cw, int Acw, int Ns, int Ew) counters, JsonArray originals, JsonArray latest) =>
        CallAsync("manageMapCells", new JsonObject
        {
            ["gridSize"] = 4, ["start_loc_x"] = x, ["start_loc_y"] = y, ["numberOfClockriseRotation"] = counters.Cw,
            ["numberOfAntiClockriseRotation"] = counters.Acw, ["numberOfNorthSouthFlip"] = counters.Ns, ["numberOfEastWestFlip"] = counters.Ew,
            ["originalMapCells"] = originals, ["latestMapCells"] = latest,
        });

    public Task<Answer> RewardAdAsync(string adId, double amount = 2) =>
        CallAsync("rewardAd", new JsonObject { ["mode"] = "reward", ["type"] = "gem", ["amount"] = amount, ["adID"] = adId });

    public Task<Answer> TutorialAsync(int level) => CallAsync("tutorial", new JsonObject { ["tutorialLevel"] = level }, "tutorial");

    public Task<Answer> BuyNewCityAsync(string type, string name) => CallAsync("buyNewCity", new JsonObject { ["cityType"] = type, ["cityName"] = name });

    public Task<Answer> UpdateCityNameAsync(string cityId, string name) => CallAsync("updateCityName", new JsonObject { ["cityID"] = cityId, ["newCityName"] = name });

    /// <summary>The user's game state from startGame.</summary>
    public async Task<JsonElement> GameAsync() => Ok(await StartGameAsync()).GetProperty("userGameData");

    /// <summary>A client board over the current game's land, with the game's id and corner.</summary>
    public static PlayedGame Board(JsonElement userGameData, int seed)
    {
        var current = userGameData.GetProperty("currentGame");
        int sx = current.GetProperty("start_loc_x").GetInt32(), sy = current.GetProperty("start_loc_y").GetInt32();
        // Cells that are absent or at level 0 keep the default, level 0 with a null character as
        // zone.
        var start = new (int, char)[4, 4];
        foreach (var c in current.GetProperty("currentMapCells").EnumerateArray())
        {
            int level = c.GetProperty("level").GetInt32();
            // Locations are read as floats because GetInt32 rejects a number written like 12.0.
            // Subtracting the corner gives the board index: with corner 10, location 12.0 lands at
            // index 2. A built cell outside the 4 by 4 area throws.
            if (level > 0) start[(int)c.GetProperty("loc_x").GetSingle() - sx, (int)c.GetProperty("loc_y").GetSingle() - sy] = (level, c.GetProperty("buildingType").GetString()![0]);
        }
        // A null or empty id means no challenge, but the key itself must be present.
        bool challenge = current.GetProperty("challangeID").GetString() is { Length: > 0 };
        // The draw seed is optional and falls back to 0, while a missing maxLevel or gameID
        // throws.
        return new PlayedGame(current.GetProperty("gameID").GetString()!, sx, sy,
            new ChainWriter(SharedTexts.SnapshotSalt, 4, seed, challenge ? 'M' : 'R', userGameData.GetProperty("maxLevel").GetInt32(), start,
                current.TryGetProperty("newBuildingSeed", out var drawSeed) ? drawSeed.GetInt64() : 0));
    }
}

/// <summary>A game played on the client side: its records, and the board reported as map cells.</summary>
public sealed class PlayedGame(string gameId, int startX, int startY, ChainWriter writer)
{
    /// <summary>
    /// Count of leading writer lines the server has accepted; it moves only after a successful
    /// upload.
    /// </summary>
    int sent;

    public string GameId { get; } = gameId;
    public int StartX { get; } = startX;
    public int StartY { get; } = startY;
    public ChainWriter Writer { get; } = writer;

    /// <summary>
    /// Builds a new array on each call, which lets every upload attach its own. It covers all 16
    /// cells, with x varying fastest.
    /// </summary>
    public JsonArray Latest()
    {
        var cells = new JsonArray();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var (level, zone) = Writer.Cells[x, y];
                // Board indexes become map locations again: with corner (10, 20), x 1 and y 2 give
                // 11 and 22. An empty cell is reported as "R" whatever its zone character holds.
                cells.Add(new JsonObject { ["loc_x"] = StartX + x, ["loc_y"] = StartY + y, ["buildingType"] = level == 0 ? "R" : zone.ToString(), ["level"] = level });
            }
        return cells;
    }

    /// <summary>The records not yet accepted, marked as sent when the upload succeeds.</summary>
    public async Task<Answer> UploadAsync(WorldClient client, string mode = "Move")
    {
        var lines = Writer.Lines.Skip(sent).ToList();
        var answer = await client.RecordGameAsync(mode, GameId, lines, Latest());
        // After an error the count stays, so the next upload repeats the same lines plus newer
        // ones. The count is read after the await, so add no moves while an upload is pending.
        if (!answer.IsError) sent = Writer.Lines.Count;
        return answer;
    }
}
