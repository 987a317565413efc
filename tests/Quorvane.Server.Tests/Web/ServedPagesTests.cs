/*
 * Checks over HTTP the plain pages a server offers beside its functions: the version file, legal
 * pages, health and metrics. Each server is started for its test with its own options, so the
 * expected texts and counters can be exact. The version file is tested under two environments,
 * since both its path and its content follow the options.
 */
using System.Net;
using System.Text;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Web;

public class ServedPagesTests
{
    [Fact]
    public async Task Version_file_carries_the_minimum_version_and_the_maintenance_message()
    {
        await using var plain = await TestServer.StartAsync(StoreKind.Sqlite, o => o.MinClientVersion = "1.2.0");
        // The version loses its dots, so 1.2.0 becomes 120, and with no maintenance message there
        // is no third field.
        Assert.Equal("quorvane|120", await plain.Client.Http.GetStringAsync("prod/version.txt"));
        Assert.Equal("quorvane|120", await plain.Client.Http.GetStringAsync("version.txt"));
        // The path carries the environment's name; this server runs as prod, so the dev path does
        // not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await plain.Client.Http.GetAsync("dev/version.txt")).StatusCode);
        // A client below the announced minimum cannot log in either.
        Assert.Equal("Client upgrade required", Error(await new Infrastructure.Accounts(plain).CodeLoginAsync("LLC", "x", "1", "t", clientVersion: "110")));

        await using var dev = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.Environment = "dev";
            o.MaintenanceMessage = "Back soon";
        });
        // No minimum was set here, so 100 is the default, and the maintenance message follows as a
        // third field.
        Assert.Equal("quorvane|100|Back soon", await dev.Client.Http.GetStringAsync("dev/version.txt"));
    }

    [Fact]
    public async Task Legal_pages_health_and_metrics_are_served()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var http = server.Client.Http;
        foreach (var page in new[] { "legal/terms.html", "legal/privacy.html", "prod/licenses.html" })
        {
            var response = await http.GetAsync(page);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // A heading in the body shows that a real page came back, not just an empty 200.
            Assert.Contains("<h1>", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal("ok", await http.GetStringAsync("health"));

        // Registering makes exactly one login call, and on this new server it is the first, hence
        // the counts of 1 below.
        await new Infrastructure.Accounts(server).RegisterAsync();
        var metrics = await http.GetStringAsync("metrics");
        Assert.Contains("quorvane_function_requests_total{function=\"quorvane-login-prod-login\"} 1", metrics);
        // Histogram buckets are cumulative, so the +Inf bucket holds every request however long it
        // took and must equal the total above.
        Assert.Contains("quorvane_function_duration_seconds_bucket{function=\"quorvane-login-prod-login\",le=\"+Inf\"} 1", metrics);
    }
}
