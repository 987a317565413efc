/*
 * Breaks a server in several ways while players upload moves: the host process is killed, database
 * connections are cut, the database is stopped and started, and a request ends mid-body. An
 * Uploader pairs a client session with a locally played game, and the tests compare that game's
 * total with the sum of cell levels the server reports. In the load tests one background task per
 * player plays and uploads until a token is cancelled. Those tasks have to be awaited before the
 * test touches a game again, since both use the same writer.
 */
#nullable enable
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Hosting;

/// <summary>Faults under load, with nothing acknowledged lost and nothing applied twice.</summary>
public class FaultTests
{
    /// <summary>A player uploading moves of one game in small batches; what the server acknowledged is marked as sent.</summary>
    sealed class Uploader(WorldClient client, PlayedGame game)
    {
        public WorldClient Client { get; } = client;
        public PlayedGame Game { get; } = game;
        /// <summary>
        /// Number of record lines the writer held when the last good answer came. An error answer
        /// or an exception leaves it as it was. The player's load task writes it while the kill
        /// test polls it to decide when enough has been uploaded.
        /// </summary>
        public int Acknowledged;

        /// <summary>
        /// Registration comes first because the board is built from the game the server returns for
        /// that client. Callers give each player its own seed, such as 100 to 107 in the kill test.
        /// </summary>
        public static async Task<Uploader> StartAsync(TestServer server, int seed)
        {
            var client = await WorldClient.RegisterAsync(server);
            return new Uploader(client, WorldClient.Board(await client.GameAsync(), seed));
        }

        /// <summary>Plays a few moves and uploads what was not acknowledged yet.</summary>
        public async Task StepAsync()
        {
            Game.Writer.PlayRandom(3, undoAndDelete: false);
            var answer = await Game.UploadAsync(Client);
            // The count is read after the answer, yet it matches what was uploaded, because a
            // player's steps run one after another and nothing is played in between.
            if (!answer.IsError) Acknowledged = Game.Writer.Lines.Count;
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_host_killed_under_load_keeps_every_acknowledged_upload(StoreKind kind)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "qv-kill-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDirectory);
        // Declared outside the block of the first process so that the database outlives the kill.
        // For SQLite this is null, which await using accepts, and the state to be recovered is in
        // dataDirectory, which both processes are given.
        await using var postgres = kind == StoreKind.Postgres ? await PostgresDatabase.CreateAsync() : null;
        var database = postgres?.ConnectionString ?? "";
        List<Uploader> players;

        using (var first = await ServerProcess.StartAsync(dataDirectory, database))
        {
            await using var server = TestServer.ForRemote(first.Endpoint, dataDirectory);
            players = (await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Uploader.StartAsync(server, 100 + i)))).ToList();
            using var stop = new CancellationTokenSource();
            var load = players.Select(p => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        await p.StepAsync();
                    }
                    catch (HttpRequestException)
                    {
                        // A failed connection is the expected end of a player's load here. Another
                        // kind of exception would fault the task and surface at Task.WhenAll.
                        return;
                    }
                }
            })).ToList();
            // Two hundred lines over eight players is 25 each on average, so the kill lands amid
            // running uploads and not before anything was acknowledged.
            while (players.Sum(p => p.Acknowledged) < 200)
                await Task.Delay(10);
            // The kill comes before the cancellation so that players are still uploading when the
            // process dies. Cancelling first would let them finish in peace and leave nothing in
            // flight.
            first.Kill();
            stop.Cancel();
            await Task.WhenAll(load);
        }

        using var second = await ServerProcess.StartAsync(dataDirectory, database);
        await using var restarted = TestServer.ForRemote(second.Endpoint, dataDirectory);
        foreach (var p in players)
        {
            // The same session goes on: the upload after the kill repeats what was in flight and adds more moves.
            var client = new WorldClient(restarted, p.Client.Session);
            p.Game.Writer.PlayRandom(3, undoAndDelete: false);
            WorldClient.Ok(await p.Game.UploadAsync(client));
            var current = (await client.GameAsync()).GetProperty("currentGame");
            Assert.Equal(p.Game.GameId, current.GetProperty("gameID").GetString());
            // The sum has to match exactly, so a lost move would show as well as one applied
            // twice.
            Assert.Equal(p.Game.Writer.Total(), current.GetProperty("currentMapCells").EnumerateArray().Sum(c => c.GetProperty("level").GetInt64()));
        }
        Directory.Delete(dataDirectory, true);
    }

    [Fact]
    public async Task Calls_fail_cleanly_while_the_database_drops_connections_and_recover_without_a_restart()
    {
        // The check on the answers below accepts no error but "Internal error", so a refusal by
        // rate limit would fail the test.
        await using var server = await TestServer.StartAsync(StoreKind.Postgres, o => o.RateLimits = ServersFixture.Relaxed());
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Uploader.StartAsync(server, 200 + i)));
        var database = new NpgsqlConnectionStringBuilder(server.Options.Database).Database;
        var answers = new ConcurrentBag<Answer>();
        using var stop = new CancellationTokenSource();
        var load = players.Select(p => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                p.Game.Writer.PlayRandom(2, undoAndDelete: false);
                // Nothing is caught in this loop: the host stays up, so a transport exception is a
                // real failure and surfaces at Task.WhenAll.
                answers.Add(await p.Game.UploadAsync(p.Client));
                answers.Add(await p.Client.FetchMapAsync());
            }
        })).ToList();

        // What a database restart does to the server: every connection it holds is cut, several times over.
        await using (var admin = new NpgsqlConnection(PostgresDatabase.AdminConnectionString))
        {
            await admin.OpenAsync();
            // The cuts wait for 40, 80, 120, 160 and 200 answers, so calls run between them. The
            // wait for 260 afterwards lets more calls run after the last cut before the load
            // stops.
            for (int i = 0; i < 5; i++)
            {
                while (answers.Count < 40 * (i + 1)) await Task.Delay(5);
                // The datname filter spares sessions on other databases, and pg_backend_pid()
                // keeps the command from ending its own session.
                await using var cut = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid()", admin);
                cut.Parameters.AddWithValue("d", database);
                await cut.ExecuteNonQueryAsync();
            }
        }
        while (answers.Count < 260) await Task.Delay(5);
        stop.Cancel();
        await Task.WhenAll(load);

        // Refusals while cut off are the plain "Internal error", never a broken answer.
        foreach (var answer in answers)
        {
            // A failed call still has HTTP status 200; the error is carried in the body, which is
            // what IsError and the text check look at.
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            if (answer.IsError) Assert.Equal("Internal error", WorldClient.Error(answer));
        }
        // The same host then serves everyone again, and each player's game is whole.
        foreach (var p in players)
        {
            p.Game.Writer.PlayRandom(2, undoAndDelete: false);
            Answer last = await p.Game.UploadAsync(p.Client);
            // A connection cut earlier can still sit in the pool and fail the next call that picks
            // it up, so an error is retried up to five times, six uploads at most.
            for (int attempt = 0; attempt < 5 && last.IsError; attempt++)
                last = await p.Game.UploadAsync(p.Client);
            WorldClient.Ok(last);
            var current = (await p.Client.GameAsync()).GetProperty("currentGame");
            Assert.Equal(p.Game.Writer.Total(), current.GetProperty("currentMapCells").EnumerateArray().Sum(c => c.GetProperty("level").GetInt64()));
        }
    }

    [PrivatePostgresFact]
    public async Task Calls_fail_cleanly_while_the_database_restarts_and_succeed_again_on_the_same_host()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "qv-restart-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDirectory);
        // The test stops the whole database server, so it takes a private one; stopping a shared
        // one would break other tests using it.
        await using var postgres = await PrivatePostgres.StartAsync();
        using var host = await ServerProcess.StartAsync(dataDirectory, postgres.ConnectionString);
        await using var server = TestServer.ForRemote(host.Endpoint, dataDirectory);
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Uploader.StartAsync(server, 400 + i)));
        // Per player: the board total of the last acknowledged upload, and of the last one tried.
        var acknowledged = new long[players.Length];
        var tried = new long[players.Length];
        var phase = 0; // 0 before the stop, 1 while stopped, 2 after the start
        var answers = new ConcurrentBag<(int Phase, Answer Answer)>();
        var okAfter = new int[players.Length];
        using var stop = new CancellationTokenSource();
        var load = players.Select((p, i) => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                p.Game.Writer.PlayRandom(2, undoAndDelete: false);
                // Read before the upload starts, so an upload begun during the outage and finished
                // after it is not counted in okAfter.
                int now = Volatile.Read(ref phase);
                // Stored before the upload, so the total that may have reached the database is
                // known even when the answer is an error. After a good answer both arrays hold the
                // same total.
                Volatile.Write(ref tried[i], p.Game.Writer.Total());
                var upload = await p.Game.UploadAsync(p.Client);
                if (!upload.IsError)
                {
                    Volatile.Write(ref acknowledged[i], p.Game.Writer.Total());
                    if (now == 2) Interlocked.Increment(ref okAfter[i]);
                }
                answers.Add((now, upload));
                // The tuple is evaluated from left to right, so the phase is read before the fetch
                // begins.
                answers.Add((Volatile.Read(ref phase), await p.Client.FetchMapAsync()));
            }
        })).ToList();

        while (answers.Count < 60) await Task.Delay(5);
        await postgres.StopAsync();
        Volatile.Write(ref phase, 1);
        // Phase 1 is set only once the stop has completed. Each of the six players can have at
        // most one call pending from before, so of the next 30 answers at least 24 are tagged 1.
        int atStop = answers.Count;
        while (answers.Count < atStop + 30) await Task.Delay(5);
        // Set before the start, so that phase 1 holds no call begun while the database was coming
        // back. Early calls in phase 2 may still fail; okAfter counts only the good uploads.
        Volatile.Write(ref phase, 2);
        await postgres.StartAgainAsync();
        // Every player gets through again on the host that never restarted.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Enumerable.Range(0, okAfter.Length).Any(i => Volatile.Read(ref okAfter[i]) < 3) && waited.Elapsed < TimeSpan.FromSeconds(120)) await Task.Delay(10);
        stop.Cancel();
        await Task.WhenAll(load);

        // The wait above gives up after 120 seconds, so the counts are checked again here and a
        // timeout becomes a failure with a message.
        Assert.All(okAfter, n => Assert.True(n >= 3, "a player never got through after the restart"));
        // Refusals while the database is down are the plain "Internal error", never a broken answer.
        var outage = answers.Where(a => a.Phase == 1).Select(a => a.Answer).ToList();
        // Without at least one error in the outage, the check of the error text below would prove
        // nothing about it.
        Assert.Contains(outage, a => a.IsError);
        foreach (var (_, answer) in answers)
        {
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            if (answer.IsError) Assert.Equal("Internal error", WorldClient.Error(answer));
        }
        for (int i = 0; i < players.Length; i++)
        {
            // With acknowledged at 40 and tried at 44, a sum of 40 or 44 passes and 42 fails.
            var cells = (await players[i].Client.GameAsync()).GetProperty("currentGame").GetProperty("currentMapCells");
            // The last acknowledged upload is there; only one whose answer was lost can have gone in beyond it.
            Assert.Contains(cells.EnumerateArray().Sum(c => c.GetProperty("level").GetInt64()), new[] { acknowledged[i], tried[i] });
        }
        Directory.Delete(dataDirectory, true);
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task An_upload_cut_off_or_unanswered_goes_again_with_the_next_and_counts_once(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.RateLimits = ServersFixture.Relaxed());
        var p = await Uploader.StartAsync(server, 300);
        long startGold = (await p.Client.GameAsync()).GetProperty("gold").GetInt64();
        p = new Uploader(p.Client, WorldClient.Board(await p.Client.GameAsync(), 300));
        p.Game.Writer.PlayRandom(30, undoAndDelete: false);
        // The undo is what costs gold in this game, and a charge is needed for a double one to be
        // visible at the end.
        Assert.True(p.Game.Writer.CanUndo());
        p.Game.Writer.Undo();
        p.Game.Writer.PlayRandom(5, undoAndDelete: false);

        // The network goes mid-body: the server gets half a request, which it cannot take for a whole one.
        var name = server.Fn("recordGame");
        var fields = new JsonObject
        {
            ["mode"] = "Move", ["gameID"] = p.Game.GameId, ["latestMapCells"] = p.Game.Latest(),
            ["moves"] = new JsonArray(p.Game.Writer.Lines.Select(l => (JsonNode)l).ToArray()), ["rand"] = SharedTexts.RecordRand,
            ["userID"] = p.Client.UserId, ["sessionToken"] = p.Client.Session.SessionToken, ["blah"] = Infrastructure.Accounts.Blah("common"),
        };
        var body = Encoding.UTF8.GetBytes(fields.ToJsonString());
        var time = server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString();
        using (var socket = new TcpClient())
        {
            await socket.ConnectAsync(server.Host.Endpoint.Host, server.Host.Endpoint.Port);
            var stream = socket.GetStream();
            var nonce = SignedClient.NewNonce();
            // The head announces the length of the whole body and signs all of it, but only half
            // is written: for 1001 bytes, 500 go out. Leaving the block closes the socket with the
            // rest unsent and no answer read.
            var head = $"POST /functions/{name}/invoke HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n" +
                       $"X-Quorvane-Key: {TestServer.KeyId}\r\nX-Quorvane-Time: {time}\r\nX-Quorvane-Nonce: {nonce}\r\n" +
                       $"X-Quorvane-Signature: {SignedClient.Sign(TestServer.Secret, name, time, body, nonce)}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
        }
        // The whole upload arrives but its answer is lost: the client sends the records again with more.
        long gold = WorldClient.Ok(await p.Client.RecordGameAsync("Move", p.Game.GameId, p.Game.Writer.Lines, p.Game.Latest()))
            .GetProperty("userGameData").GetProperty("gold").GetInt64();
        Assert.True(gold < startGold);
        p.Game.Writer.PlayRandom(10, undoAndDelete: false);
        // The call before went through RecordGameAsync and not through the PlayedGame, which
        // therefore has not marked those lines as sent. This upload repeats them together with the
        // ten new moves.
        var game = WorldClient.Ok(await p.Game.UploadAsync(p.Client)).GetProperty("userGameData");

        Assert.Equal(p.Game.Writer.Total(), game.GetProperty("currentGame").GetProperty("currentMapCells").EnumerateArray().Sum(c => c.GetProperty("level").GetInt64()));
        // Undos and deletes in the repeated records were charged once, on the first arrival.
        Assert.Equal(gold, game.GetProperty("gold").GetInt64());
    }
}
