/*
 * Runs a server over loopback, makes a known set of calls and looks for exact pieces of text in
 * what its metrics endpoint returns. The expected counts follow from the calls made before the
 * scrape, so adding or moving a call means changing the numbers too. The test is repeated for the
 * store kinds that Stores.Both supplies.
 */
#nullable enable
using System.Net;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Observability;

public class MetricsTests
{
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Metrics_show_calls_latency_round_trips_refusals_and_the_store_in_the_prometheus_format(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store, o => o.RateLimits = ServersFixture.Relaxed());
        var player = await WorldClient.RegisterAsync(server);
        WorldClient.Ok(await player.FetchMapAsync());
        WorldClient.Ok(await player.FetchMapAsync());
        // Sent through the raw HTTP client, so no key, time, nonce or signature header goes with
        // it. It gives the 401 counter its 1, while the request count for the same function stays
        // at 2.
        using (var unsigned = new StringContent("{}"))
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Client.Http.PostAsync($"functions/{server.Fn("fetchMap")}/invoke", unsigned)).StatusCode);

        var response = await server.Client.Http.GetAsync("metrics");
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
        var text = await response.Content.ReadAsStringAsync();
        string fetchMap = server.Fn("fetchMap");
        // Entries that stop at an opening brace or before a value check only that the series
        // exists, as its number varies between runs.
        string[] expected =
        [
            $"quorvane_function_requests_total{{function=\"{fetchMap}\"}} 2",
            $"quorvane_function_duration_seconds_count{{function=\"{fetchMap}\"}} 2",
            // Both maps were read in at most three round trips (four on PostgreSQL, with the shared rate counter's).
            $"quorvane_function_queries_bucket{{function=\"{fetchMap}\",le=\"{(store == StoreKind.Postgres ? 4 : 3)}\"}} 2",
            "quorvane_calls_in_flight{} 0",
            "quorvane_http_refused_total{label=\"401\"} 1",
            "http_server_request_duration_seconds_bucket{",
            store == StoreKind.Sqlite ? "quorvane_store_write_lock_held_seconds_total{} " : "db_client_connection_count{db_client_connection_pool_name=\"quorvane\",db_client_connection_state=\"used\"}",
        ];
        foreach (var line in expected)
            Assert.True(text.Contains(line, StringComparison.Ordinal), $"no \"{line}\" in:\n{text}");
    }
}
