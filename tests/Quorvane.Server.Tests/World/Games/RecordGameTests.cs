/*
 * Checks how the server accepts a played board: it verifies the uploaded records against the
 * claimed cells, stores the progress, and on finalising writes the result to the player's land.
 * Each test registers a new user on a server shared through the fixture, plays locally with a
 * seeded writer, and uploads through WorldClient. The local writer is the yardstick for levels,
 * totals and charges. Beyond the normal path, the tests cover forged input, the same upload sent
 * twice at once, and a client that restarts with unsent moves.
 */
using System.Text.Json;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.World.Games;

/// <summary>
/// The fixture's servers outlive a single test, so tests keep apart by registering their own user
/// and must not depend on totals across the server or move the shared clock.
/// </summary>
public class RecordGameTests(ServersFixture fixture) : IClassFixture<ServersFixture>
{
    /// <summary>
    /// Follows a new user's first game from the opening board to the finished land, on both stores.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_new_user_starts_on_the_board_and_finalising_writes_the_land(StoreKind store)
    {
        var server = await fixture.GetAsync(store);
        var user = await WorldClient.RegisterAsync(server);
        var start = WorldClient.Ok(await user.StartGameAsync());
        Assert.Equal("Game", start.GetProperty("startMode").GetString());
        var game = start.GetProperty("userGameData");
        Assert.Equal(4, game.GetProperty("gridSize").GetInt32());
        Assert.Equal(4096, game.GetProperty("maxLevel").GetInt32());
        var capital = game.GetProperty("cities").EnumerateArray().Single();
        Assert.Equal("C", capital.GetProperty("cityType").GetString());
        Assert.Equal(16, capital.GetProperty("mapCells").GetArrayLength());
        var current = game.GetProperty("currentGame");
        // The first game has to lie exactly on the capital, otherwise finalising would write the
        // levels to other cells.
        Assert.Equal(capital.GetProperty("startLocX").GetInt32(), current.GetProperty("start_loc_x").GetInt32());
        Assert.Equal(game.GetProperty("startLocY").GetInt32(), current.GetProperty("start_loc_y").GetInt32());

        var played = WorldClient.Board(game, seed: 1);
        // Three uploads in a row make the later ones continue from progress the server has already
        // stored, not from an empty board.
        for (int i = 0; i < 3; i++)
        {
            played.Writer.PlayRandom(70, undoAndDelete: false);
            WorldClient.Ok(await played.UploadAsync(user));
        }
        var done = WorldClient.Ok(await played.UploadAsync(user, "Finalise")).GetProperty("userGameData");
        // A finished game disappears from the record, and its total becomes the population.
        Assert.Equal(JsonValueKind.Null, done.GetProperty("currentGame").ValueKind);
        Assert.Equal(played.Writer.Total(), done.GetProperty("population").GetInt64());
        // Keys are offsets from the board's corner, so a cell at StartX + 2, StartY + 1 is found
        // under (2, 1), the same index the writer uses. ToDictionary would throw if a cell came
        // twice.
        var cells = done.GetProperty("cities")[0].GetProperty("mapCells").EnumerateArray()
            .ToDictionary(c => ((int)c.GetProperty("loc_x").GetSingle() - played.StartX, (int)c.GetProperty("loc_y").GetSingle() - played.StartY), c => c.GetProperty("level").GetInt32());
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                Assert.Equal(played.Writer.Cells[x, y].Level, cells[(x, y)]);
        // With no game left to resume, the next start opens the map instead of the board.
        Assert.Equal("Map", WorldClient.Ok(await user.StartGameAsync()).GetProperty("startMode").GetString());
    }

    /// <summary>
    /// Compares the answer to an upload with a separate read made straight afterwards, to catch an
    /// answer built from values older than the write.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_move_upload_stores_the_board_and_answers_with_the_record_as_a_fresh_read_gives_it(StoreKind store)
    {
        // The answer's cities are read in the same command that stores the replay state.
        var server = await fixture.GetAsync(store);
        var user = await WorldClient.RegisterAsync(server);
        var played = WorldClient.Board(await user.GameAsync(), seed: 8);
        // The second round matters because it starts from a stored board, so a stale answer would
        // show the levels of the first round.
        for (int i = 0; i < 2; i++)
        {
            played.Writer.PlayRandom(40, undoAndDelete: false);
            var answer = WorldClient.Ok(await played.UploadAsync(user)).GetProperty("userGameData");
            var fresh = WorldClient.Ok(await user.FetchMapAsync()).GetProperty("userGameData");
            foreach (var part in new[] { "cities", "currentGame", "challenges", "population", "gold" })
                Assert.Equal(fresh.GetProperty(part).GetRawText(), answer.GetProperty(part).GetRawText());
            Assert.Equal(16, answer.GetProperty("cities")[0].GetProperty("mapCells").GetArrayLength());
            // The running board is checked apart from the cities, since the fresh read could only
            // show that both answers agree, not that they match what was played.
            var board = answer.GetProperty("currentGame").GetProperty("currentMapCells").EnumerateArray()
                .ToDictionary(c => ((int)c.GetProperty("loc_x").GetSingle() - played.StartX, (int)c.GetProperty("loc_y").GetSingle() - played.StartY), c => c.GetProperty("level").GetInt32());
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                    Assert.Equal(played.Writer.Cells[x, y].Level, board[(x, y)]);
        }
    }

    /// <summary>
    /// Each refused call departs from a valid upload in one respect: the rand value, one record,
    /// the claimed board, a missing board, or the game id. All of them must leave the stored game
    /// untouched, because the valid chain is sent afterwards and has to be accepted.
    /// </summary>
    [Fact]
    public async Task Faulty_uploads_are_refused_with_the_texts_the_client_matches()
    {
        var server = await fixture.GetAsync(StoreKind.Sqlite);
        var user = await WorldClient.RegisterAsync(server);
        var played = WorldClient.Board(await user.GameAsync(), seed: 2);
        played.Writer.PlayRandom(20, undoAndDelete: false);
        // A copy of the records, so the changed line below does not touch the genuine ones.
        var lines = played.Writer.Lines.ToList();
        var tampered = lines.ToList();
        // Swaps the last character for '0', or for '1' if it already was '0', so the line is sure
        // to differ while keeping its length.
        tampered[3] = tampered[3][..^1] + (tampered[3][^1] == '0' ? '1' : '0');
        var forged = played.Latest();
        // Here the records stay genuine and only the claimed level of one cell is false, so the
        // server has to compare the board with the replay.
        forged[0]!["level"] = 2048;

        Assert.StartsWith("Verification failed", WorldClient.Error(await user.RecordGameAsync("Move", played.GameId, lines, played.Latest(), rand: "not-the-rand")));
        Assert.StartsWith("Verification failed", WorldClient.Error(await user.RecordGameAsync("Move", played.GameId, tampered, played.Latest())));
        Assert.StartsWith("Verification failed", WorldClient.Error(await user.RecordGameAsync("Move", played.GameId, lines, forged)));
        Assert.StartsWith("Verification failed", WorldClient.Error(await user.RecordGameAsync("Move", played.GameId, lines, new System.Text.Json.Nodes.JsonArray())));
        Assert.Equal("Invalid current game", WorldClient.Error(await user.RecordGameAsync("Move", "no-such-game", lines, played.Latest())));

        // The client's answer to a refusal: the whole chain once more.
        WorldClient.Ok(await user.RecordGameAsync("AllMove", played.GameId, lines, played.Latest()));
        played.Writer.PlayRandom(10, undoAndDelete: false);
        // AllFinalise carries the chain from its first record, including the moves that AllMove
        // already delivered; those must be accepted again without harm.
        WorldClient.Ok(await user.RecordGameAsync("AllFinalise", played.GameId, played.Writer.Lines, played.Latest()));
        // The game has just been finalised, so its id no longer names a current game.
        Assert.Equal("Invalid current game", WorldClient.Error(await user.RecordGameAsync("Move", played.GameId, played.Writer.Lines, played.Latest())));
    }

    /// <summary>
    /// Two identical uploads race each other, as when a client repeats a request. Both must
    /// succeed, but the gold may be taken only once.
    /// </summary>
    [Fact]
    public async Task Undo_and_delete_are_charged_in_gold_once_even_when_the_upload_is_sent_twice_at_once()
    {
        var server = await fixture.GetAsync(StoreKind.Sqlite);
        var user = await WorldClient.RegisterAsync(server);
        var game = await user.GameAsync();
        long gold = game.GetProperty("gold").GetInt64();
        var played = WorldClient.Board(game, seed: 3);
        played.Writer.PlayRandom(15, undoAndDelete: false);
        while (!played.Writer.CanUndo()) played.Writer.PlayRandom(1, undoAndDelete: false);
        played.Writer.Undo();
        Assert.True(played.Writer.CanDelete());
        played.Writer.Delete();
        // One fixed list serves both calls, which makes the two requests carry the same records.
        var lines = played.Writer.Lines.ToList();

        var answers = await Task.WhenAll(
            user.RecordGameAsync("Move", played.GameId, lines, played.Latest()),
            user.RecordGameAsync("Move", played.GameId, lines, played.Latest()));
        Assert.All(answers, a => Assert.False(a.IsError, a.Body));
        long after = WorldClient.Ok(answers[1]).GetProperty("userGameData").GetProperty("gold").GetInt64();
        // The undo costs 100 and each deleted building another 100: with three deleted, 100 + 3 *
        // 100 = 400. Charging both uploads would take 800.
        long charged = 100 + played.Writer.Deleted * 100L;
        Assert.Equal(gold - charged, (await user.GameAsync()).GetProperty("gold").GetInt64());
        // The second answer must show the same gold, whichever of the two was handled first.
        Assert.Equal(gold - charged, after);
    }

    /// <summary>
    /// Whichever request comes second finds the game already finished. It must still get the
    /// finished record, so a client that lost the first answer can carry on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_final_upload_sent_twice_at_once_is_saved_once_and_answered_twice(StoreKind store)
    {
        var server = await fixture.GetAsync(store);
        var user = await WorldClient.RegisterAsync(server);
        var played = WorldClient.Board(await user.GameAsync(), seed: 6);
        played.Writer.PlayRandom(50, undoAndDelete: false);
        var lines = played.Writer.Lines.ToList();
        var answers = await Task.WhenAll(
            user.RecordGameAsync("Finalise", played.GameId, lines, played.Latest()),
            user.RecordGameAsync("Finalise", played.GameId, lines, played.Latest()));
        foreach (var answer in answers)
            Assert.Equal(played.Writer.Total(), WorldClient.Ok(answer).GetProperty("userGameData").GetProperty("population").GetInt64());
        // Another game's id is still refused.
        Assert.Equal("Invalid current game", WorldClient.Error(await user.RecordGameAsync("Finalise", "other-game", lines, played.Latest())));
    }

    /// <summary>
    /// Shows which moves survive a crash: the 40 uploaded ones are kept, the five unsent ones are
    /// lost, and play goes on from the server's board under the same game id.
    /// </summary>
    [Fact]
    public async Task A_restarted_client_resumes_from_the_verified_board()
    {
        var server = await fixture.GetAsync(StoreKind.Sqlite);
        var user = await WorldClient.RegisterAsync(server);
        var first = WorldClient.Board(await user.GameAsync(), seed: 4);
        first.Writer.PlayRandom(40, undoAndDelete: false);
        WorldClient.Ok(await first.UploadAsync(user));
        first.Writer.PlayRandom(5, undoAndDelete: false);

        // The app is killed before the last moves are sent; the next start resumes on the server's board.
        var again = WorldClient.Ok(await user.StartGameAsync());
        Assert.Equal("Game", again.GetProperty("startMode").GetString());
        // The board is built from the server's answer and not from the first writer, just as a
        // restarted app has nothing else to go on.
        var resumed = WorldClient.Board(again.GetProperty("userGameData"), seed: 5);
        Assert.Equal(first.GameId, resumed.GameId);
        resumed.Writer.PlayRandom(30, undoAndDelete: false);
        WorldClient.Ok(await resumed.UploadAsync(user, "Finalise"));
        // The old session's records no longer continue the game.
        Assert.Equal("Invalid current game", WorldClient.Error(await first.UploadAsync(user)));
    }
}
