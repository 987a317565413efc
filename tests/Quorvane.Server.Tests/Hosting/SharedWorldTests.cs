/*
 * Checks, against real hosts on loopback ports, what people sharing one server rely on. The first
 * test starts ServerHost itself, twice on the same folders, to compare the key before and after.
 * The other three go through TestServer on SQLite, with Accounts making the account calls and
 * WorldClient the map and city calls. LineCollector puts the server's log messages in a queue that
 * the outbox test reads afterwards. Each test has its own data folder, so counts such as one mail
 * file or eight neighbours hold only for that test's players.
 */
#nullable enable
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Hosting;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Hosting;

/// <summary>What friends running one server need: the join line, codes they can reach without SMTP, neighbours on the first map.</summary>
public class SharedWorldTests
{
    [Fact]
    public async Task A_new_server_makes_a_key_once_and_its_join_line_carries_the_endpoint_and_the_pair_as_written()
    {
        // Both the data and the config folder sit under this one unique folder, so the single
        // delete in the finally block removes them together.
        string dir = Path.Combine(Path.GetTempPath(), "qv-join-" + Guid.NewGuid().ToString("N")[..10]);
        var options = new ServerOptions { Address = "127.0.0.1:0", DataDirectory = Path.Combine(dir, "data"), ConfigDirectory = Path.Combine(dir, "config"), ConsoleLogging = false };
        try
        {
            string line;
            // The braces end the first host before the second starts on the same folders. Without
            // them two hosts would share one data directory.
            await using (var first = await ServerHost.StartAsync(options))
            {
                Assert.True(first.KeyCreated);
                line = Assert.Single(JoinCommand.For(options, first.Endpoint, first.AccessKey.Id, first.AccessKey.Secret));
                Assert.Equal($"dotnet run --project src/Quorvane.Desktop -- --endpoint {first.Endpoint} --access-key {first.AccessKey.Id}:{first.AccessKey.Secret}", line);
                // The file holds the secret as it is typed, not JSON-escaped.
                Assert.Contains("\"" + first.AccessKey.Secret + "\"", File.ReadAllText(first.GeneratedKeyFile));
            }
            // This host lives to the end of the try block and is disposed before the finally block
            // deletes its folders.
            await using var again = await ServerHost.StartAsync(options);
            Assert.False(again.KeyCreated);
            // Only the end of the line is compared, because port 0 may give the second host
            // another port. A match proves that the stored secret was read back, not made anew.
            Assert.EndsWith(":" + again.AccessKey.Secret, line);

            // A server on every address names this machine's addresses rather than 0.0.0.0.
            var any = new ServerOptions { Address = "0.0.0.0:8787" };
            Assert.All(JoinCommand.Endpoints(any, new Uri("http://0.0.0.0:8787/")), u => Assert.NotEqual("0.0.0.0", u.Host));
            // With a public URL set, that address is the single endpoint, and the bound address
            // and port do not show up.
            Assert.Equal("https://play.example/", JoinCommand.Endpoints(new ServerOptions { PublicUrl = "https://play.example/" }, new Uri("http://0.0.0.0:1/")).Single().ToString());
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure, so an IOException
            // during clean-up is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Every_mail_in_the_outbox_is_logged_with_its_file_but_not_its_code_and_a_local_server_hands_codes_back()
    {
        // The server may log from several threads at once while the test runs, so the queue has to
        // be a concurrent one.
        var lines = new ConcurrentQueue<string>();
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.LoginCodesInAnswer = true;
            o.Logging = b => b.AddProvider(new LineCollector(lines));
        });
        var accounts = new Infrastructure.Accounts(server);
        // The random part makes the address unique, so a search for it in the log lines and the
        // outbox finds just this test's mail.
        var email = "out" + Guid.NewGuid().ToString("N")[..8] + "@example.org";

        var answer = Infrastructure.Accounts.Ok(await accounts.LoginRequestAsync(true, "email", email));
        string code = accounts.CodeFromOutbox(email);
        Assert.Equal(code, answer.GetProperty("loginCode").GetString());
        // Exactly one log line may mention the address. A second one, even at debug level, fails
        // here.
        string logged = Assert.Single(lines, l => l.Contains(email));
        // Single works because one mail has been sent so far on this fresh data folder. Another
        // mail sent before this line would make it throw.
        var file = Directory.GetFiles(Path.Combine(server.DataDirectory, "outbox"), "*.eml").Single();
        Assert.Contains(file, logged);
        Assert.DoesNotContain(code, logged);

        // A known local id gets its code in the answer rather than a login-code page.
        var session = await accounts.RegisterAsync();
        var login = Infrastructure.Accounts.Ok(await accounts.LoginRequestAsync(false, "local", session.LocalLoginId));
        Assert.Matches("^[0-9]{6}$", login.GetProperty("loginCode").GetString());
        Assert.Equal("", login.GetProperty("redirectURL").GetString());
    }

    [Fact]
    public async Task Players_joining_one_after_another_see_each_others_capitals_on_their_first_map()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var players = new List<WorldClient>();
        // Registrations are awaited one by one because the order is what is tested: players[0]
        // must be first and players[1] second.
        for (int i = 0; i < 9; i++) players.Add(await WorldClient.RegisterAsync(server));

        // The first player sits in the middle of the next eight: every one of them is on the first map, whole.
        var map = WorldClient.Ok(await players[0].FetchMapAsync()).GetProperty("userMapData");
        // Counts the map cells per owner. A cell whose userID is JSON null would give a null key
        // and make ToDictionary throw.
        var around = map.GetProperty("surroundingMapCells").EnumerateArray().GroupBy(c => c.GetProperty("userID").GetString()).ToDictionary(g => g.Key!, g => g.Count());
        // A player missing from the map is reported with 0 cells and one shown in part with its
        // count, so the message tells the two failures apart.
        foreach (var other in players.Skip(1))
            Assert.True(around.TryGetValue(other.UserId, out int cells) && cells == 16, $"{other.UserId} shows {(around.TryGetValue(other.UserId, out int n) ? n : 0)} cells");
        Assert.Equal(8, map.GetProperty("neighbours").GetArrayLength());
        // ...and the second sees the first.
        var second = WorldClient.Ok(await players[1].FetchMapAsync()).GetProperty("userMapData");
        Assert.Contains(second.GetProperty("neighbours").EnumerateArray(), n => n.GetProperty("userID").GetString() == players[0].UserId);
    }

    [Fact]
    public async Task A_capital_still_named_after_the_generated_display_name_takes_the_chosen_one()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var accounts = new Infrastructure.Accounts(server);
        var player = await WorldClient.RegisterAsync(server);
        // Single makes this throw unless the player has exactly one city of type "C", so each name
        // check also checks that.
        string Capital(JsonElement game) => game.GetProperty("cities").EnumerateArray().Single(c => c.GetProperty("cityType").GetString() == "C").GetProperty("cityName").GetString()!;
        Assert.EndsWith("City", Capital(await player.GameAsync()));

        string name = "Mayor" + Random.Shared.Next(100000, 999999);
        Infrastructure.Accounts.Ok(await accounts.UpdateUserAsync(player.Session, "D", name));
        // The city name is the display name plus "City": "Mayor123456" gives "Mayor123456City".
        Assert.Equal(name + "City", Capital(await player.GameAsync()));

        // A capital the player renamed keeps its name.
        string cityId = (await player.GameAsync()).GetProperty("cities")[0].GetProperty("cityID").GetString()!;
        Assert.False((await player.UpdateCityNameAsync(cityId, "Harbour")).IsError);
        // The display name changes once more, so a server that still let the capital follow it
        // would show a name ending in "XCity" instead of "Harbour".
        Infrastructure.Accounts.Ok(await accounts.UpdateUserAsync(player.Session, "D", name + "X"));
        Assert.Equal("Harbour", Capital(await player.GameAsync()));
    }

    /// <summary>
    /// Every logger made here writes to the one queue it was given, so messages of all categories
    /// end up together in order of arrival.
    /// </summary>
    sealed class LineCollector(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(lines);
        public void Dispose() { }

        sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts every level. Filters set on the logging builder still apply before a message
            /// gets here.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Only the formatted text is kept; level, category and event id are dropped.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}
