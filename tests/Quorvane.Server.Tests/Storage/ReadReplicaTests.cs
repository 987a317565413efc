#nullable enable
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Storage;

/// <summary>A primary and a hot standby of our own on loopback: reads go to the standby, a writer's own reads to the primary.</summary>
public class ReadReplicaTests
{
    static async Task SqlAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    static string CityName(System.Text.Json.JsonElement map, string userId, string cityId) =>
        map.GetProperty("userMapData").GetProperty("neighbours").EnumerateArray().Single(n => n.GetProperty("userID").GetString() == userId)
            .GetProperty("cities").EnumerateArray().Single(c => c.GetProperty("cityID").GetString() == cityId).GetProperty("cityName").GetString()!;

    static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting until " + what);
            await Task.Delay(50);
        }
    }

    [PrivatePostgresFact]
    public async Task Maps_come_from_the_standby_while_a_player_sees_their_own_change_at_once()
    {
        await using var primary = await PrivatePostgres.StartAsync();
        await using var standby = await primary.StartStandbyAsync();
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.Database = primary.ConnectionString;
            o.ReadDatabase = standby.ConnectionString;
            o.RateLimits = ServersFixture.Relaxed();
        });
        var reads = server.Host.Services.GetRequiredService<ReadRouting>();
        var viewer = await WorldClient.RegisterAsync(server);
        var owner = await WorldClient.RegisterAsync(server);
        var game = await owner.GameAsync();
        string city = game.GetProperty("cities")[0].GetProperty("cityID").GetString()!;
        string before = game.GetProperty("cities")[0].GetProperty("cityName").GetString()!;

        // Once the standby has replayed the registrations, the viewer's map is read there.
        await UntilAsync(async () =>
        {
            long served = reads.StandbyReads;
            WorldClient.Ok(await viewer.FetchMapAsync());
            return reads.StandbyReads > served;
        }, "a map is read from the standby");

        // With the standby held back, the owner renames the city: the write lands on the primary and the owner's own
        // map has it at once; the viewer's map, from the standby, still shows the old name.
        await SqlAsync(standby.ConnectionString, "SELECT pg_wal_replay_pause()");
        Assert.False((await owner.UpdateCityNameAsync(city, "Harbour")).IsError);
        long standbyReads = reads.StandbyReads;
        var ownMap = WorldClient.Ok(await owner.FetchMapAsync());
        Assert.Contains(ownMap.GetProperty("userGameData").GetProperty("cities").EnumerateArray(), c => c.GetProperty("cityName").GetString() == "Harbour");
        Assert.Equal(standbyReads, reads.StandbyReads);
        Assert.Equal(before, CityName(WorldClient.Ok(await viewer.FetchMapAsync()), owner.UserId, city));
        Assert.Equal(standbyReads + 1, reads.StandbyReads);

        // Replaying again, the standby catches up: the viewer sees the new name, still read from the standby, and so
        // does the owner once the standby has their write.
        await SqlAsync(standby.ConnectionString, "SELECT pg_wal_replay_resume()");
        await UntilAsync(async () =>
        {
            long served = reads.StandbyReads;
            var map = WorldClient.Ok(await viewer.FetchMapAsync());
            return reads.StandbyReads > served && CityName(map, owner.UserId, city) == "Harbour";
        }, "the viewer sees the new name from the standby");
        await UntilAsync(async () =>
        {
            long served = reads.StandbyReads;
            WorldClient.Ok(await owner.FetchMapAsync());
            return reads.StandbyReads > served;
        }, "the owner reads from the standby again");
    }
}
