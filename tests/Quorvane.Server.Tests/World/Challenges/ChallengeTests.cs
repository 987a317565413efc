/*
 * Runs land challenges between two players end to end against a test server started separately for
 * each test. NeighboursAsync builds the common starting position: a defender with a 4x4 warzone
 * and an attacker whose land has grown up to its right edge. The tests then start attack and
 * defend games through WorldClient, play them on local boards, upload the boards, and move the
 * server clock past the 24 hours a challenge lasts. Resolution is checked when the players call
 * again, when the sweeper runs alone, and when the sweeper races an upload. Scores are compared
 * with the local writer's total, and land changes with the number of cells in the defender's
 * warzone.
 */
#nullable enable
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.World.Challenges;

public class ChallengeTests
{
    /// <summary>
    /// The bounds are inclusive, so a fresh 4x4 city starting at x 10 has X0 = 10 and X1 = 13.
    /// </summary>
    internal sealed record City(string Id, int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// Takes the first city of type "W" and reduces its cells to their bounding box. First throws
    /// when the player owns no such city, so it must follow a successful purchase.
    /// </summary>
    static City WarzoneOf(JsonElement game)
    {
        var c = game.GetProperty("cities").EnumerateArray().First(c => c.GetProperty("cityType").GetString() == "W");
        // The coordinates are read as floating-point JSON numbers and cast, since GetInt32 would
        // throw on a value written like 12.0.
        var cells = c.GetProperty("mapCells").EnumerateArray().Select(m => ((int)m.GetProperty("loc_x").GetSingle(), (int)m.GetProperty("loc_y").GetSingle())).ToList();
        return new City(c.GetProperty("cityID").GetString()!, cells.Min(p => p.Item1), cells.Min(p => p.Item2), cells.Max(p => p.Item1), cells.Max(p => p.Item2));
    }

    /// <summary>
    /// The returned token links two later steps: it is passed to RegisterAsync for the defender,
    /// and PushEventsAsync sends it as a header to read that device's events.
    /// </summary>
    static async Task<string> PushTokenAsync(TestServer server, string device)
    {
        var registration = await server.Client.Http.PostAsJsonAsync("push/register", new { deviceId = device });
        return (await registration.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>Two players with neighbouring warzone cities; the attacker has expanded up to the defender's land.</summary>
    internal static async Task<(WorldClient Attacker, WorldClient Defender, City Front, string DefenderPush)> NeighboursAsync(TestServer server)
    {
        // The push token has to exist before the defender registers, because registration is where
        // it is handed over.
        string token = await PushTokenAsync(server, "defender-device");
        var defender = await WorldClient.RegisterAsync(server, token);
        WorldClient.Ok(await defender.BuyNewCityAsync("W", "Fortress"));
        var dGame = await defender.GameAsync();
        var dCity = WarzoneOf(dGame);
        // Buying the city starts a game on it. Finalising that game with no moves and sixteen
        // empty cells ends it and leaves the warzone empty.
        WorldClient.Ok(await defender.RecordGameAsync("Finalise", dGame.GetProperty("currentGame").GetProperty("gameID").GetString()!, [], Empty(dCity.X0, dCity.Y0)));

        var attacker = await WorldClient.RegisterAsync(server);
        WorldClient.Ok(await attacker.BuyNewCityAsync("W", "Raiders"));
        var aGame = await attacker.GameAsync();
        var aCity = WarzoneOf(aGame);
        // The rest of the setup relies on this placement: the second warzone starts on the same
        // row, three columns after the defender's last one. With X1 = 13 it starts at 16, which
        // leaves columns 14 and 15 free.
        Assert.Equal(dCity.X1 + 3, aCity.X0);
        Assert.Equal(dCity.Y0, aCity.Y0);
        WorldClient.Ok(await attacker.RecordGameAsync("Finalise", aGame.GetProperty("currentGame").GetProperty("gameID").GetString()!, [], Empty(aCity.X0, aCity.Y0)));

        // Expanding over the two-cell gap: the area holds the defender's two last columns and the gap.
        long gold = (await attacker.GameAsync()).GetProperty("gold").GetInt64();
        // The 4x4 area starts at X1 - 1. With X1 = 13 it covers columns 12 to 15: two of the
        // defender's and the two free ones, so eight cells are claimed.
        var expand = WorldClient.Ok(await attacker.InitGameAsync("Expand", dCity.X1 - 1, dCity.Y0)).GetProperty("userGameData");
        // 820 is the price of those eight gap cells, taken when the game starts and not when it is
        // finalised.
        Assert.Equal(gold - 820, expand.GetProperty("gold").GetInt64());
        var board = WorldClient.Board(expand, seed: 9);
        WorldClient.Ok(await board.UploadAsync(attacker, "Finalise"));
        // The returned city is the defender's, measured before the expansion. Its X1 column now
        // touches the attacker's land, so the tests aim their attacks there.
        return (attacker, defender, dCity, token);
    }

    /// <summary>
    /// Builds the sixteen cells of a 4x4 area at level 0, row by row from the given corner, as the
    /// board sent when finalising a game without moves.
    /// </summary>
    static System.Text.Json.Nodes.JsonArray Empty(int x0, int y0)
    {
        var cells = new System.Text.Json.Nodes.JsonArray();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                cells.Add(new System.Text.Json.Nodes.JsonObject { ["loc_x"] = x0 + x, ["loc_y"] = y0 + y, ["buildingType"] = "R", ["level"] = 0 });
        return cells;
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_challenge_runs_from_attack_to_resolution(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store, o => o.RateLimits = ServersFixture.Relaxed());
        var (attacker, defender, front, pushToken) = await NeighboursAsync(server);
        // The defender's whole last column, four cells, and the only column of theirs that borders
        // the attacker's land.
        var contested = Enumerable.Range(front.Y0, 4).Select(y => (front.X1, y)).ToList();

        // Land that is not connected, or of a capital, cannot be attacked.
        Assert.Equal("You cannot attack enemy's land that is not connected to you.",
            WorldClient.Error(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, [(front.X1 - 1, front.Y0)])));
        long gold = (await attacker.GameAsync()).GetProperty("gold").GetInt64();
        // The area is the one refused above; only the attacked cells differ. Column X1 touches the
        // attacker's new land at X1 + 1, while X1 - 1 lies one column deeper.
        var attack = WorldClient.Ok(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, contested)).GetProperty("userGameData");
        Assert.Equal(gold - 132, attack.GetProperty("gold").GetInt64());
        var challenge = attack.GetProperty("challenges")[0];
        string id = challenge.GetProperty("challengeID").GetString()!;
        // 86400 seconds is the full 24 hours, so nothing has been taken off yet at the moment of
        // the attack.
        Assert.Equal(86400, challenge.GetProperty("challengeRemainTime").GetInt64());
        Assert.True(challenge.GetProperty("attackerPlaying").GetBoolean());
        Assert.Equal(id, attack.GetProperty("currentGame").GetProperty("challangeID").GetString());
        // The defender's own 4x4 board includes the contested column, so an ordinary game there is
        // refused while the challenge runs.
        Assert.Equal("Only available when challenge is completed.", WorldClient.Error(await defender.InitGameAsync("Play", front.X0, front.Y0)));

        // The attacker plays with military buildings; the score is live for the defender.
        var aBoard = WorldClient.Board(attack, seed: 21);
        aBoard.Writer.PlayRandom(120, undoAndDelete: false);
        // Uploading without "Finalise" publishes the score but keeps the game open, which is why
        // attackerPlaying is still true below.
        WorldClient.Ok(await aBoard.UploadAsync(attacker));
        var seen = (await defender.GameAsync()).GetProperty("challenges")[0];
        Assert.Equal(aBoard.Writer.Total(), seen.GetProperty("attackerScore").GetInt64());
        Assert.True(seen.GetProperty("attackerPlaying").GetBoolean());
        WorldClient.Ok(await aBoard.UploadAsync(attacker, "Finalise"));

        // The defender answers on their own land, with the contested cells inside.
        var defend = WorldClient.Ok(await defender.InitGameAsync("Defend", front.X0, front.Y0, attacker.UserId, challengeId: id)).GetProperty("userGameData");
        var dBoard = WorldClient.Board(defend, seed: 22);
        // Five moves against the attacker's 120 are meant to leave the defender behind. The
        // assertion on the two totals confirms it, since the outcome checked later depends on it.
        dBoard.Writer.PlayRandom(5, undoAndDelete: false);
        WorldClient.Ok(await dBoard.UploadAsync(defender, "Finalise"));
        Assert.True(dBoard.Writer.Total() < aBoard.Writer.Total());

        // A replay started before the end cannot be uploaded after it.
        var replay = WorldClient.Ok(await defender.InitGameAsync("Challenge", front.X0 + 1, front.Y0 + 1, attacker.UserId, challengeId: id)).GetProperty("userGameData");
        var rBoard = WorldClient.Board(replay, seed: 23);
        // These 300 moves stay local until after the deadline, so a late score must not count
        // towards the result.
        rBoard.Writer.PlayRandom(300, undoAndDelete: false);
        // One second past the 86400 of the challenge, so it is over by the server's clock without
        // any real waiting.
        server.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        await defender.RefreshAsync();
        await attacker.RefreshAsync();
        Assert.Equal("Challenge expired", WorldClient.Error(await rBoard.UploadAsync(defender)));

        var result = (await attacker.GameAsync()).GetProperty("challenges")[0];
        Assert.NotEqual(0, result.GetProperty("completedTimestamp").GetInt64());
        Assert.Equal(0, result.GetProperty("challengeRemainTime").GetInt64());
        // Winning must move the land itself, so the attacker's warzone is fetched again and
        // searched for all four contested cells.
        var won = WorldClient.Ok(await attacker.FetchMapAsync(WarzoneOf(await attacker.GameAsync()).Id)).GetProperty("userMapData").GetProperty("mapCells");
        foreach (var (x, y) in contested)
            Assert.Contains(won.EnumerateArray(), c => (int)c.GetProperty("loc_x").GetSingle() == x && (int)c.GetProperty("loc_y").GetSingle() == y);
        // 16 cells less the 4 lost ones.
        Assert.Equal(12, WarzoneCells(await defender.GameAsync()));

        // The defender was told of the attack, of each side's new score and of the result.
        var events = await PushEventsAsync(server, pushToken, 4);
        Assert.Equal(["created", "score", "score", "result"], events);
    }

    /// <summary>
    /// Neither side uploads a board here, so the scores stay level. A tie must leave the defender's
    /// 16 cells whole, and the sweep must settle it before either player calls the server again.
    /// </summary>
    [Fact]
    public async Task The_defender_keeps_the_land_on_a_tie_and_the_sweeper_resolves_without_calls()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var (attacker, defender, front, _) = await NeighboursAsync(server);
        var attack = WorldClient.Ok(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, [(front.X1, front.Y0)])).GetProperty("userGameData");
        // The cell is a different one, but the 4x4 area is the same and still contains the cell
        // already under challenge, which is enough for a refusal.
        var second = WorldClient.Error(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, [(front.X1, front.Y0 + 1)]));
        Assert.Equal("Only available when challenge is completed.", second);

        // A second attack on the same enemy, elsewhere, costs one gem per running challenge and no gold.
        var before = await attacker.GameAsync();
        // Starting one row lower gives rows Y0 + 1 to Y0 + 4, which leaves out the challenged cell
        // in row Y0. That is why this attack is accepted. One challenge is running, so the price
        // is one gem.
        var again = WorldClient.Ok(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0 + 1, defender.UserId, [(front.X1, front.Y0 + 3)])).GetProperty("userGameData");
        Assert.Equal(before.GetProperty("gem").GetInt64() - 1, again.GetProperty("gem").GetInt64());
        Assert.Equal(before.GetProperty("gold").GetInt64(), again.GetProperty("gold").GetInt64());

        server.Clock.Advance(TimeSpan.FromHours(25));
        // The sweeper is taken from the host's own hosted services and called directly, so the
        // test does not depend on its schedule.
        var sweeper = server.Host.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<Quorvane.Server.World.Challenges.ChallengeSweeper>().Single();
        // Two challenges were started and both are past their end. The count shows they were
        // resolved in this sweep, before the players' calls below.
        Assert.Equal(2, await sweeper.SweepAsync());
        await defender.RefreshAsync();
        var game = await defender.GameAsync();
        Assert.Equal(16, WarzoneCells(game));
        Assert.Equal(defender.UserId, game.GetProperty("challenges")[0].GetProperty("defenderID").GetString());
        Assert.NotEqual(0, game.GetProperty("challenges")[0].GetProperty("completedTimestamp").GetInt64());
    }

    /// <summary>
    /// Starts a late upload and a sweep together once the challenge has ended. Whichever gets there
    /// first, the upload must be refused, the challenge completed, and the defender credited with
    /// the last score the server accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_resolution_racing_the_defenders_upload_happens_once_and_loses_nothing_verified(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store, o => o.RateLimits = ServersFixture.Relaxed());
        var (attacker, defender, front, _) = await NeighboursAsync(server);
        var attack = WorldClient.Ok(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, [(front.X1, front.Y0), (front.X1, front.Y0 + 1)])).GetProperty("userGameData");
        string id = attack.GetProperty("challenges")[0].GetProperty("challengeID").GetString()!;
        var aBoard = WorldClient.Board(attack, seed: 41);
        aBoard.Writer.PlayRandom(40, undoAndDelete: false);
        WorldClient.Ok(await aBoard.UploadAsync(attacker, "Finalise"));

        var defend = WorldClient.Ok(await defender.InitGameAsync("Defend", front.X0, front.Y0, attacker.UserId, challengeId: id)).GetProperty("userGameData");
        var dBoard = WorldClient.Board(defend, seed: 42);
        dBoard.Writer.PlayRandom(150, undoAndDelete: false);
        WorldClient.Ok(await dBoard.UploadAsync(defender));
        // The total at the last accepted upload. The 150 moves played next exist only on the local
        // board, so they must not appear in the result.
        long verified = dBoard.Writer.Total();
        dBoard.Writer.PlayRandom(150, undoAndDelete: false);

        // Exactly 24 hours, with no extra second: the challenge must already count as expired at
        // its deadline.
        server.Clock.Advance(TimeSpan.FromHours(24));
        await defender.RefreshAsync();
        var sweeper = server.Host.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<Quorvane.Server.World.Challenges.ChallengeSweeper>().Single();
        // Neither call is awaited when it starts, so the two can overlap on the server. WhenAll
        // also rethrows if either one fails with an exception.
        var upload = dBoard.UploadAsync(defender);
        var sweep = sweeper.SweepAsync();
        await Task.WhenAll(upload, sweep);
        Assert.Equal("Challenge expired", WorldClient.Error(await upload));

        var result = (await defender.GameAsync()).GetProperty("challenges").EnumerateArray().Single(c => c.GetProperty("challengeID").GetString() == id);
        Assert.NotEqual(0, result.GetProperty("completedTimestamp").GetInt64());
        Assert.Equal(verified, result.GetProperty("defenderScore").GetInt64());
        Assert.False(result.GetProperty("defenderPlaying").GetBoolean());
        // The comparison is strict because a tie goes to the defender. Two cells were attacked, so
        // a win leaves 16 - 2 = 14 and anything else leaves 16.
        bool attackerWon = result.GetProperty("attackerScore").GetInt64() > verified;
        Assert.Equal(attackerWon ? 14 : 16, WarzoneCells(await defender.GameAsync()));
        // "Map" shows that the defend game is no longer running, although its last upload was
        // refused and it was never finalised.
        Assert.Equal("Map", WorldClient.Ok(await defender.StartGameAsync()).GetProperty("startMode").GetString());
    }

    static int WarzoneCells(JsonElement game) =>
        game.GetProperty("cities").EnumerateArray().First(c => c.GetProperty("cityType").GetString() == "W").GetProperty("mapCells").GetArrayLength();

    /// <summary>
    /// Reads a server-sent event stream until count events have arrived and returns their names in
    /// order of arrival. Later events are not looked at.
    /// </summary>
    static async Task<List<string>> PushEventsAsync(TestServer server, string token, int count)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Add("X-Quorvane-Push-Token", token);
        // The stream stays open, so the call must return once the headers are in; waiting for the
        // whole body could block.
        using var response = await server.Client.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        // One limit of ten seconds covers the whole read, so a missing event cancels the read and
        // does not hang the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var events = new List<string>();
        while (events.Count < count)
        {
            var line = await reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
            // Lines without this prefix are skipped. The prefix is six characters long, so
            // line[6..] is the JSON text.
            if (line.StartsWith("data: ", StringComparison.Ordinal))
                events.Add(JsonDocument.Parse(line[6..]).RootElement.GetProperty("data").GetProperty("event").GetString()!);
        }
        return events;
    }
}
