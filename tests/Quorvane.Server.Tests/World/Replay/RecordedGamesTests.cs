#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.World.Replay;
using Quorvane.Rules;

namespace Quorvane.Server.Tests.World.Replay;

/// <summary>
/// The games recorded by the real client are the contract between client and server: the server must accept
/// every one of them, upload by upload as the client sent them and as a full resend, and refuse each of them
/// once a single character of a record or of the reported board is changed.
/// </summary>
public class RecordedGamesTests(ServersFixture fixture) : IClassFixture<ServersFixture>
{
    static readonly RecordPunch Punch = new(SharedTexts.SnapshotSalt);
    readonly ChainReplayer replayer = new(Punch);

    public static TheoryData<string> Games()
    {
        var data = new TheoryData<string>();
        foreach (var name in RecordedGame.Names()) data.Add(name);
        return data;
    }

    [Fact]
    public void The_recorded_games_cover_every_kind_of_record_and_direction()
    {
        var games = RecordedGame.Names().Select(RecordedGame.Load).ToList();
        var lines = games.SelectMany(g => g.records).ToList();
        Assert.All("NMUD", mode => Assert.Contains(lines, l => l[0] == mode));
        Assert.Equal(["0", "1", "2", "3"], lines.Where(l => l[0] == 'M').Select(l => l.Split('|')[3]).Distinct().Order());
        Assert.Contains(games, g => g.gameOver);
        Assert.Contains(games, g => g.startingCells.Any(c => c.level > 0));
        Assert.Contains(games, g => g.latestMapCells.Where(c => c.level > 0).Select(c => c.buildingType).Distinct().Count() > 2);
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_game_verifies_upload_by_upload_at_once_and_as_a_full_resend(string name)
    {
        var game = RecordedGame.Load(name);
        Assert.Equal(game.records.Count, game.uploads[^1]);

        var state = game.NewState();
        var pieces = game.Pieces().ToList();
        for (int i = 0; i < pieces.Count; i++)
        {
            var outcome = replayer.Apply(state, pieces[i], all: false, i == pieces.Count - 1 ? game.FinalBoard() : null);
            Assert.True(outcome.Ok, $"upload {i}: {outcome.Failure}");
            Assert.Equal(pieces[i].Count, outcome.NewRecords);
            state = outcome.State!;
        }
        Assert.Equal(game.FinalBoard(), state.Current);

        // The same chain in one upload, and resent whole after it was accepted (nothing new is applied).
        var once = replayer.Apply(game.NewState(), game.records, all: false, game.FinalBoard());
        Assert.True(once.Ok, once.Failure);
        var resend = replayer.Apply(state, game.records, all: true, game.FinalBoard());
        Assert.True(resend.Ok, resend.Failure);
        Assert.Equal(0, resend.NewRecords);
    }

    /// <summary>One-character changes: records keep a valid punch (re-stamped) unless the punch itself is the change.</summary>
    public static TheoryData<string, string> Mutations()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in RecordedGame.Names())
            foreach (var mutation in new[] { "punch", "direction", "new building level", "final cell" })
                data.Add(name, mutation);
        return data;
    }

    static (List<string> Records, List<RecordedCell> Latest) Mutate(RecordedGame game, string mutation)
    {
        var records = game.records.ToList();
        var latest = game.latestMapCells.ToList();
        switch (mutation)
        {
            case "punch":
            {
                int i = records.Count / 2;
                char last = records[i][^1];
                records[i] = records[i][..^1] + (last == '0' ? '1' : '0');
                break;
            }
            case "direction":
            {
                int i = records.FindLastIndex(r => r[0] == 'M');
                records[i] = Restamp(records[i], 3, d => ((int.Parse(d) + 2) % 4).ToString());
                break;
            }
            case "new building level":
            {
                int i = records.FindLastIndex(r => r[0] == 'N');
                records[i] = Restamp(records[i], 5, level => level == "2" ? "4" : "2");
                break;
            }
            case "final cell":
            {
                int i = latest.FindIndex(c => c.level > 0);
                latest[i] = latest[i] with { level = latest[i].level == 2 ? 4 : 2 };
                break;
            }
        }
        return (records, latest);
    }

    /// <summary>Changes one payload field and stamps the record again, as a client holding the salt could.</summary>
    static string Restamp(string record, int field, Func<string, string> change)
    {
        var parts = record.Split('|');
        parts[field] = change(parts[field]);
        string payload = string.Join("|", parts[2..^1]);
        parts[^1] = Punch.Compute(parts[^2], payload, 7, 3);
        return string.Join("|", parts);
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public async Task A_one_character_change_of_a_recorded_game_is_refused(string name, string mutation)
    {
        var game = RecordedGame.Load(name);
        var (records, latest) = Mutate(game, mutation);
        Assert.False(replayer.Apply(game.NewState(), records, all: false, game.ToBoard(latest)).Ok);

        await using var land = await Land.PrepareAsync(fixture, StoreKind.Sqlite, name);
        string error = WorldClient.Error(await land.User.RecordGameAsync("Move", land.GameId, records, land.Cells(latest)));
        Assert.StartsWith("Verification failed", error);
        // The refusal left the game as it was: the honest records are still accepted.
        WorldClient.Ok(await land.User.RecordGameAsync("Move", land.GameId, game.records, land.Cells(game.latestMapCells)));
    }

    public static TheoryData<StoreKind, string> GamesOnBothStores()
    {
        var data = new TheoryData<StoreKind, string>();
        foreach (var store in new[] { StoreKind.Sqlite, StoreKind.Postgres })
            foreach (var name in RecordedGame.Names()) data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(GamesOnBothStores))]
    public async Task A_recorded_game_uploads_over_recordGame_as_the_client_sent_it(StoreKind store, string name)
    {
        await using var land = await Land.PrepareAsync(fixture, store, name);
        var game = RecordedGame.Load(name);
        foreach (var (piece, board) in game.Uploads(new ChainReplayer(Punch)))
            WorldClient.Ok(await land.User.RecordGameAsync("Move", land.GameId, piece, land.Cells(board)));
        var done = WorldClient.Ok(await land.User.RecordGameAsync("Finalise", land.GameId, [], land.Cells(game.latestMapCells)))
            .GetProperty("userGameData");
        Assert.Equal(JsonValueKind.Null, done.GetProperty("currentGame").ValueKind);
        if (land.Challenge)
        {
            // The attacker's side keeps the board's total as its score.
            Assert.Equal(game.FinalBoard().Total(), done.GetProperty("challenges")[0].GetProperty("attackerScore").GetInt64());
            return;
        }
        // The finished board is the capital's land now.
        var capital = done.GetProperty("cities").EnumerateArray().Single().GetProperty("mapCells");
        Assert.Equal(Land.Occupied(land.Cells(game.latestMapCells)), Land.Occupied(capital));
    }

    /// <summary>
    /// A user whose running game starts from a recorded game's starting cells: a new user for empty land, otherwise
    /// the earlier recorded games played and finalised on the user's capital, then the area played again.
    /// </summary>
    sealed class Land(WorldClient user, string gameId, int dx, int dy, TestServer? own = null) : IAsyncDisposable
    {
        public WorldClient User { get; } = user;
        public string GameId { get; } = gameId;
        public bool Challenge => own is not null;

        public async ValueTask DisposeAsync()
        {
            if (own is not null) await own.DisposeAsync();
        }

        public JsonArray Cells(IEnumerable<RecordedCell> cells) => RecordedGame.Cells(cells, dx, dy);

        /// <summary>
        /// A challenge game as it was recorded: the defender's warzone city, the attacker's two cells away, the
        /// attacker's expansion over the gap, and the attack on the defender's front column.
        /// </summary>
        static async Task<Land> AttackAsync(TestServer server, RecordedGame game)
        {
            var defender = await WarzoneUserAsync(server, "Fortress");
            var (x0, x1, y0) = Warzone(await defender.GameAsync());
            var attacker = await WarzoneUserAsync(server, "Raiders");
            var expand = WorldClient.Ok(await attacker.InitGameAsync("Expand", x1 - 1, y0)).GetProperty("userGameData").GetProperty("currentGame");
            WorldClient.Ok(await attacker.RecordGameAsync("Finalise", expand.GetProperty("gameID").GetString()!, [], expand.GetProperty("currentMapCells").Deserialize<JsonArray>()!));
            var contested = Enumerable.Range(y0, 4).Select(y => (x1, y)).ToList();
            var current = WorldClient.Ok(await attacker.InitGameAsync("Attack", x1 - 1, y0, defender.UserId, contested))
                .GetProperty("userGameData").GetProperty("currentGame");
            var land = new Land(attacker, current.GetProperty("gameID").GetString()!,
                current.GetProperty("start_loc_x").GetInt32() - game.start_loc_x, current.GetProperty("start_loc_y").GetInt32() - game.start_loc_y, server);
            Assert.Equal(Occupied(land.Cells(game.startingCells)), Occupied(current.GetProperty("currentMapCells")));
            return land;
        }

        /// <summary>A new user with a warzone city whose first game was finalised with its land empty.</summary>
        static async Task<WorldClient> WarzoneUserAsync(TestServer server, string cityName)
        {
            var user = await WorldClient.RegisterAsync(server);
            var game = WorldClient.Ok(await user.BuyNewCityAsync("W", cityName)).GetProperty("userGameData").GetProperty("currentGame");
            WorldClient.Ok(await user.RecordGameAsync("Finalise", game.GetProperty("gameID").GetString()!, [], game.GetProperty("currentMapCells").Deserialize<JsonArray>()!));
            return user;
        }

        static (int X0, int X1, int Y0) Warzone(JsonElement game)
        {
            var cells = game.GetProperty("cities").EnumerateArray().First(c => c.GetProperty("cityType").GetString() == "W").GetProperty("mapCells").EnumerateArray()
                .Select(m => ((int)m.GetProperty("loc_x").GetSingle(), (int)m.GetProperty("loc_y").GetSingle())).ToList();
            return (cells.Min(p => p.Item1), cells.Max(p => p.Item1), cells.Min(p => p.Item2));
        }

        /// <summary>The cells as a land change proposes them, each staying where it stands.</summary>
        public JsonArray Lite(IEnumerable<RecordedCell> cells)
        {
            var list = Cells(cells);
            foreach (var c in list)
            {
                c!["original_loc_x"] = c["loc_x"]!.GetValue<int>();
                c["original_loc_y"] = c["loc_y"]!.GetValue<int>();
            }
            return list;
        }

        public static async Task<Land> PrepareAsync(ServersFixture fixture, StoreKind store, string name)
        {
            var names = RecordedGame.Names().ToList();
            int index = names.IndexOf(name);
            // A new warzone city settles next to one of the newest others, so the challenge is set up on a server of its own.
            if (RecordedGame.Load(name).defaultZone == "M")
            {
                var own = await TestServer.StartAsync(store, o => o.RateLimits = ServersFixture.Relaxed());
                // Recorded before games had seeds: their new buildings were the client's own choice.
                own.FixedNewBuildingSeed = NewBuildingDraw.NoSeed;
                try
                {
                    return await AttackAsync(own, RecordedGame.Load(name));
                }
                catch
                {
                    await own.DisposeAsync();
                    throw;
                }
            }
            var server = await fixture.GetAsync(store);
            server.FixedNewBuildingSeed = NewBuildingDraw.NoSeed;
            int from = index;
            while (from > 0 && RecordedGame.Load(names[from]).startingCells.Any(c => c.level > 0)) from--;

            var user = await WorldClient.RegisterAsync(server);
            // The recording player had finished the first tutorial steps, whose rewards paid for the undos and deletes.
            for (int step = 1; step <= 4; step++) WorldClient.Ok(await user.TutorialAsync(step));
            var current = (await user.GameAsync()).GetProperty("currentGame");
            for (int i = from; ; i++)
            {
                var game = RecordedGame.Load(names[i]);
                var land = new Land(user, current.GetProperty("gameID").GetString()!,
                    current.GetProperty("start_loc_x").GetInt32() - game.start_loc_x, current.GetProperty("start_loc_y").GetInt32() - game.start_loc_y);
                Assert.Equal(Occupied(land.Cells(game.startingCells)), Occupied(current.GetProperty("currentMapCells")));
                if (i == index) return land;

                foreach (var (piece, board) in game.Uploads(new ChainReplayer(Punch)))
                    WorldClient.Ok(await user.RecordGameAsync("Move", land.GameId, piece, land.Cells(board)));
                WorldClient.Ok(await user.RecordGameAsync("Finalise", land.GameId, [], land.Cells(game.latestMapCells)));
                int x = current.GetProperty("start_loc_x").GetInt32(), y = current.GetProperty("start_loc_y").GetInt32();
                // Land that changed between two recorded games was rezoned on the map, which the player pays for.
                var next = RecordedGame.Load(names[i + 1]);
                if (Occupied(land.Cells(next.startingCells)).SequenceEqual(Occupied(land.Cells(game.latestMapCells))) == false)
                    WorldClient.Ok(await user.ManageAsync(x, y, (0, 0, 0, 0), land.Lite(game.latestMapCells), land.Lite(next.startingCells)));
                current = WorldClient.Ok(await user.InitGameAsync("Play", x, y)).GetProperty("userGameData").GetProperty("currentGame");
            }
        }

        public static List<string> Occupied(JsonNode cells) => Occupied(JsonDocument.Parse(cells.ToJsonString()).RootElement);

        public static List<string> Occupied(JsonElement cells) =>
            cells.EnumerateArray().Where(c => c.GetProperty("level").GetInt32() > 0)
                .Select(c => $"{c.GetProperty("loc_x").GetSingle()},{c.GetProperty("loc_y").GetSingle()} {c.GetProperty("buildingType").GetString()}{c.GetProperty("level").GetInt32()}")
                .Order().ToList();
    }
}
