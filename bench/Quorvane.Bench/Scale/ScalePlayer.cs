using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Bench.World;
using Quorvane.Server.World.Rules;

namespace Quorvane.Bench.Scale;

/// <summary>
/// One light player through the real protocol, without game frames: registers with a local login, then fetches its map
/// every 4-6 s and uploads the records of its running game every 3-5 s (about four moves of an honest chain on the
/// game's seeded board). A game ends after 8 to 16 uploads or when no move is left (Finalise); the next one is a new
/// play on the capital, or now and then an expansion next to it, and after a capital game now and then a manage edit
/// (a rotation of the capital's buildings). The pace scales every wait (0.25: four times as often).
/// </summary>
sealed class ScalePlayer(int index, ScaleClient client, string salt, string rand, IReadOnlyDictionary<string, string> blah)
{
    const int RecordsPerUpload = 8;
    readonly Random rng = new(index * 7919 + 17);
    string userId, token;
    int startX, startY, games;
    // The running game.
    string gameId;
    int gameX, gameY, sent, uploads, uploadsPerGame;
    bool onCapital;
    BenchChain chain;
    Board capital;
    int expansion;

    /// <summary>Pace of the waits: 1 as designed; smaller is busier.</summary>
    public static double Pace { get; set; } = 1;

    public async Task<bool> RegisterAsync(CancellationToken stop)
    {
        string localId = $"scale-{index}-{Guid.NewGuid():N}";
        var request = await PatientAsync("loginRequest", Json(new JsonObject
        {
            ["registrationFlow"] = true, ["type"] = "local", ["loginID"] = localId, ["blah"] = blah["loginRequest"],
        }), stop);
        if (request.Outcome != Outcome.Ok) return false;
        var r = request.Json();
        var login = await PatientAsync("login", Json(new JsonObject
        {
            ["type"] = "LLC", ["loginID"] = localId, ["loginCode"] = r.GetProperty("loginCode").GetString(),
            ["loginRequestToken"] = r.GetProperty("loginRequestToken").GetString(), ["clientVersion"] = "100", ["blah"] = blah["login"],
        }), stop);
        if (login.Outcome != Outcome.Ok) return false;
        var l = login.Json();
        userId = l.GetProperty("userID").GetString();
        token = l.GetProperty("sessionToken").GetString();
        var start = await PatientAsync("startGame", Game([]), stop);
        if (start.Outcome != Outcome.Ok) return false;
        var capitalCity = start.Json().GetProperty("userGameData").GetProperty("cities").EnumerateArray().First(c => c.GetProperty("cityType").GetString() == "C");
        startX = capitalCity.GetProperty("startLocX").GetInt32();
        startY = capitalCity.GetProperty("startLocY").GetInt32();
        return await NewGameAsync("Play", startX, startY, stop);
    }

    /// <summary>A call of the registration, made again after the server's hint while it is refused (a few times at most).</summary>
    async Task<ScaleClient.Answer> PatientAsync(string function, byte[] body, CancellationToken stop)
    {
        for (int attempt = 1; ; attempt++)
        {
            var answer = await client.CallAsync(function, body, stop);
            if (answer.Outcome != Outcome.Refused || attempt == 10) return answer;
            await Task.Delay(Hint(answer), stop);
        }
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var now = DateTime.UtcNow;
        DateTime nextMap = now.AddSeconds(Wait(0, 5)), nextUpload = now.AddSeconds(Wait(0, 4));
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var due = nextMap < nextUpload ? nextMap : nextUpload;
                var wait = due - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, stop);
                TimeSpan backOff;
                if (nextMap <= nextUpload)
                {
                    backOff = await CallAsync("fetchMap", Game(new JsonObject { ["cityID"] = "" }), stop);
                    nextMap = DateTime.UtcNow.AddSeconds(Wait(4, 6)) + backOff;
                }
                else
                {
                    backOff = await UploadAsync(stop);
                    nextUpload = DateTime.UtcNow.AddSeconds(Wait(3, 5)) + backOff;
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    double Wait(double from, double to) => (from + rng.NextDouble() * (to - from)) * Pace;

    async Task<TimeSpan> UploadAsync(CancellationToken stop)
    {
        if (gameId == null)
            return await NewGameAsync("Play", startX, startY, stop) ? TimeSpan.Zero : TimeSpan.FromSeconds(1);
        bool more = uploads < uploadsPerGame && chain.PlayUntil(sent + RecordsPerUpload);
        var request = Game(new JsonObject
        {
            ["mode"] = more ? "Move" : "Finalise", ["gameID"] = gameId, ["rand"] = rand,
            ["moves"] = new JsonArray(chain.Lines.Skip(sent).Select(line => (JsonNode)line).ToArray()),
            ["latestMapCells"] = Cells(chain.Board, gameX, gameY),
        });
        var answer = await client.CallAsync("recordGame", request, stop);
        if (answer.Outcome == Outcome.Refused) return Hint(answer);
        if (answer.Outcome != Outcome.Ok)
        {
            // Out of step with the server (or a failed call): this game is over, the next one starts afresh.
            gameId = null;
            return TimeSpan.FromSeconds(1);
        }
        sent = chain.Lines.Count;
        uploads++;
        if (more) return TimeSpan.Zero;

        if (onCapital) capital = chain.Board.Clone();
        gameId = null;
        games++;
        if (capital != null && games % 3 == 1)
            await ManageAsync(stop);
        if (games % 4 == 2)
        {
            // An expansion beside the capital, on the next side in turn; refused (no gold, land taken) it becomes a play.
            int side = expansion++ % 4;
            var (x, y) = side switch { 0 => (startX + 4, startY), 1 => (startX, startY + 4), 2 => (startX - 4, startY), _ => (startX, startY - 4) };
            if (await NewGameAsync("Expand", x, y, stop)) return TimeSpan.Zero;
        }
        return await NewGameAsync("Play", startX, startY, stop) ? TimeSpan.Zero : TimeSpan.FromSeconds(1);
    }

    /// <summary>A manage edit: the capital's buildings turned clockwise, (x, y) to (y, 3 - x).</summary>
    async Task ManageAsync(CancellationToken stop)
    {
        var turned = new Board(4);
        var originals = new JsonArray();
        var latest = new JsonArray();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int level = capital.Level(x, y), zone = capital.IsEmpty(x, y) ? 0 : capital.ZoneAt(x, y);
                originals.Add(Cell(startX + x, startY + y, startX + x, startY + y, zone, level));
                latest.Add(Cell(startX + y, startY + 3 - x, startX + x, startY + y, zone, level));
                if (level > 0) turned.Set(y, 3 - x, level, zone);
            }
        var answer = await client.CallAsync("manageMapCells", Game(new JsonObject
        {
            ["gridSize"] = 4, ["start_loc_x"] = startX, ["start_loc_y"] = startY, ["numberOfClockriseRotation"] = 1,
            ["numberOfAntiClockriseRotation"] = 0, ["numberOfNorthSouthFlip"] = 0, ["numberOfEastWestFlip"] = 0,
            ["originalMapCells"] = originals, ["latestMapCells"] = latest,
        }), stop);
        capital = answer.Outcome == Outcome.Ok ? turned : null;
    }

    async Task<bool> NewGameAsync(string mode, int x, int y, CancellationToken stop)
    {
        var answer = await PatientAsync("initGame", Game(new JsonObject
        {
            ["gridSize"] = 4, ["start_loc_x"] = x, ["start_loc_y"] = y, ["mode"] = mode, ["targetUserID"] = "",
            ["targettedMapCells"] = new JsonArray(), ["challengeID"] = "",
        }), stop);
        if (answer.Outcome != Outcome.Ok) return false;
        var game = answer.Json().GetProperty("userGameData").GetProperty("currentGame");
        gameId = game.GetProperty("gameID").GetString();
        gameX = game.GetProperty("start_loc_x").GetInt32();
        gameY = game.GetProperty("start_loc_y").GetInt32();
        var start = new Board(4);
        foreach (var c in game.GetProperty("currentMapCells").EnumerateArray())
        {
            int level = c.GetProperty("level").GetInt32();
            if (level > 0)
                start.Set((int)c.GetProperty("loc_x").GetSingle() - gameX, (int)c.GetProperty("loc_y").GetSingle() - gameY, level,
                    Math.Max(0, Zone.Parse(c.GetProperty("buildingType").GetString())));
        }
        onCapital = gameX == startX && gameY == startY;
        chain = new BenchChain(salt, rng.Next(), deleteWhenStuck: true, newBuildingSeed: game.GetProperty("newBuildingSeed").GetInt64(), start: start);
        sent = 0;
        uploads = 0;
        uploadsPerGame = rng.Next(8, 17);
        return true;
    }

    /// <summary>One timed fetchMap, for the recovery probe.</summary>
    public async Task<(Outcome Outcome, double Milliseconds)> ProbeAsync(CancellationToken stop)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var answer = await client.CallAsync("fetchMap", Game(new JsonObject { ["cityID"] = "" }), stop);
        return (answer.Outcome, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    async Task<TimeSpan> CallAsync(string function, byte[] body, CancellationToken stop)
    {
        var answer = await client.CallAsync(function, body, stop);
        return answer.Outcome == Outcome.Refused ? Hint(answer) : TimeSpan.Zero;
    }

    // The client backs off by the server's hint (1 s when none is given).
    static TimeSpan Hint(ScaleClient.Answer answer) => answer.RetryAfter > TimeSpan.Zero ? answer.RetryAfter : TimeSpan.FromSeconds(1);

    static JsonObject Cell(int x, int y, int ox, int oy, int zone, int level) => new()
    {
        ["loc_x"] = x, ["loc_y"] = y, ["original_loc_x"] = ox, ["original_loc_y"] = oy,
        ["buildingType"] = Zone.Code(level == 0 ? 0 : zone), ["level"] = level,
    };

    static JsonArray Cells(Board board, int x0, int y0)
    {
        var cells = new JsonArray();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                cells.Add(new JsonObject
                {
                    ["loc_x"] = x0 + x, ["loc_y"] = y0 + y, ["buildingType"] = Zone.Code(board.IsEmpty(x, y) ? 0 : board.ZoneAt(x, y)), ["level"] = board.Level(x, y),
                });
        return cells;
    }

    byte[] Game(JsonObject fields)
    {
        fields["userID"] = userId;
        fields["sessionToken"] = token;
        fields["blah"] = blah["common"];
        return Json(fields);
    }

    static byte[] Json(JsonObject body) => Encoding.UTF8.GetBytes(body.ToJsonString());
}
