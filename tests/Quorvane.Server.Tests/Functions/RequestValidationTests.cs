/*
 * Sends malformed records to the world operations and expects an exact error text for each, on
 * both stores. Cases holds JSON templates with placeholders, and the test fills these with valid
 * cells, a random text and a real game ID just before the call. That leaves the null entry, NUL
 * character or extreme number as the part under test. Servers are shared through the fixture, so
 * each case registers its own user.
 */
#nullable enable
using System.Text.Json.Nodes;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Functions;

public class RequestValidationTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    /// <summary>
    /// Supplies the valid cells around a bad value. They are well formed, so that they do not cause
    /// the refusal themselves.
    /// </summary>
    static JsonObject Cell() => new() { ["loc_x"] = 0, ["loc_y"] = 0, ["original_loc_x"] = 0, ["original_loc_y"] = 0, ["buildingType"] = "R", ["level"] = 0 };

    /// <summary>Bodies that once reached the world code half-checked, with the refusal each must get.</summary>
    public static TheoryData<StoreKind, string, string, string> Cases()
    {
        var data = new TheoryData<StoreKind, string, string, string>();
        // 11 bodies on two stores make 22 cases.
        foreach (var store in new[] { StoreKind.Sqlite, StoreKind.Postgres })
        {
            data.Add(store, "manageMapCells", """{"gridSize":4,"start_loc_x":0,"start_loc_y":0,"originalMapCells":[null],"latestMapCells":[]}""", "Invalid request");
            data.Add(store, "manageMapCells", """{"gridSize":4,"start_loc_x":0,"start_loc_y":0,"originalMapCells":[],"latestMapCells":[null]}""", "Invalid request");
            // This is the smallest 64-bit integer, so its negation does not fit in a long. It
            // still parses as a number, which is why the refusal is the map message and not
            // "Invalid request".
            data.Add(store, "manageMapCells", """{"gridSize":4,"start_loc_x":-9223372036854775808,"start_loc_y":0,"originalMapCells":[],"latestMapCells":[]}""",
                "Map data out of sync, please try again.");
            data.Add(store, "manageMapCells", """{"gridSize":4,"start_loc_x":0,"start_loc_y":-9223372036854775808,"originalMapCells":[],"latestMapCells":[]}""",
                "Map data out of sync, please try again.");
            // One null and 15 cells make 16 entries, the count of a 4 by 4 board, so the length is
            // not what gives the record away.
            data.Add(store, "recordGame", """{"mode":"Move","gameID":"GAME","latestMapCells":[null,CELLS15],"moves":[],"rand":"RAND"}""", "Invalid request");
            data.Add(store, "recordGame", """{"mode":"Move","gameID":"GAME","latestMapCells":[],"moves":[null],"rand":"RAND"}""", "Invalid request");
            data.Add(store, "initGame", """{"gridSize":4,"start_loc_x":0,"start_loc_y":0,"mode":"Attack","targetUserID":"someone","targettedMapCells":[null],"challengeID":""}""",
                "Invalid request");
            data.Add(store, "initGame", """{"gridSize":4,"start_loc_x":0,"start_loc_y":0,"mode":"Attack","targetUserID":"a\u0000b","targettedMapCells":[CELL],"challengeID":""}""",
                "Invalid request");
            data.Add(store, "initGame", """{"gridSize":4,"start_loc_x":0,"start_loc_y":0,"mode":"Defend","targetUserID":"","targettedMapCells":[],"challengeID":"c\u0000"}""",
                "Invalid request");
            data.Add(store, "fetchMap", """{"cityID":"\u0000"}""", "Invalid request");
            data.Add(store, "updateCityName", """{"cityID":"x\u0000","newCityName":"Town"}""", "Invalid request");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Malformed_records_get_a_clean_refusal(StoreKind store, string operation, string body, string expected)
    {
        var server = await servers.GetAsync(store);
        var user = await WorldClient.RegisterAsync(server);
        // CELLS15 must be replaced before CELL, or the shorter name would match inside it and
        // leave "S15" behind. Matching is case-sensitive, so property names such as latestMapCells
        // and rand are untouched.
        var fields = JsonNode.Parse(body.Replace("CELLS15", string.Join(",", Enumerable.Repeat(Cell().ToJsonString(), 15))).Replace("CELL", Cell().ToJsonString()).Replace("RAND", SharedTexts.RecordRand))!.AsObject();
        // The placeholder ID gives way to the user's current game, so the refusal cannot be blamed
        // on an unknown game.
        if (fields["gameID"] is not null)
            fields["gameID"] = (await user.GameAsync()).GetProperty("currentGame").GetProperty("gameID").GetString();

        Assert.Equal(expected, WorldClient.Error(await user.CallAsync(operation, fields)));

        // The caller's account still works.
        WorldClient.Ok(await user.StartGameAsync());
    }
}
