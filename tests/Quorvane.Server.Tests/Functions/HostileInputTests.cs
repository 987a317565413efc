/*
 * Generates repeatable hostile request bodies and sends them to every function that the server
 * lists. Body picks the form of each request: broken raw text, invalid UTF-8, a record filled by
 * Typed, or arbitrary fields filled by Value. Reflection over the request records supplies the
 * field names and types, so new records are covered without changes here. The test first saves a
 * victim's game, then sends everything as an attacker, and at the end compares the victim's game
 * with the saved text. All choices come from one seeded generator, so the order in which it is
 * used matters.
 */
#nullable enable
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Functions;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Functions;

using Accounts = Quorvane.Server.Tests.Infrastructure.Accounts;

/// <summary>
/// Every function fed malformed, oversized and adversarial bodies from a fixed seed: each answer is a clean refusal
/// (or a success), the server stays up, and another player's data stays as it was.
/// </summary>
public class HostileInputTests
{
    /// <summary>
    /// Body chooses its form by index modulo 10, so each function gets 10 raw texts, 10 invalid
    /// UTF-8 bodies and 80 JSON objects.
    /// </summary>
    const int BodiesPerFunction = 100;

    /// <summary>
    /// Must stay above FieldNames, because static initializers run in textual order. The names
    /// there are sorted so that a random index picks the same field whatever order reflection
    /// returns.
    /// </summary>
    static readonly Type[] Records = typeof(Quorvane.Server.Model.GenericUserIDRequest).Assembly.GetTypes()
        .Where(t => t.Namespace == "Quorvane.Server.Model" && t.Name.EndsWith("Request", StringComparison.Ordinal)).ToArray();

    /// <summary>Every field name of the request records, so that bodies hit the fields functions actually read.</summary>
    static readonly string[] FieldNames = Records.SelectMany(Fields).Distinct().Order().ToArray();

    static string[] Fields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();

    /// <summary>
    /// Matches the text after the last hyphen, ignoring case: a name ending in "-echo" looks for
    /// "echoRequest". Gives null when no record fits, and Body then uses arbitrary fields.
    /// </summary>
    static Type? RecordOf(string servedName)
    {
        var operation = servedName[(servedName.LastIndexOf('-') + 1)..];
        return Records.FirstOrDefault(t => t.Name.Equals(operation + "Request", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A value of the field's own type: ordinary, or one of the extremes of that type.</summary>
    static JsonNode? Typed(Random random, Type type, bool hostile)
    {
        // Strings are handled first because string is itself a class and would otherwise reach the
        // object branch below.
        if (type == typeof(string))
            return hostile ? (JsonNode?)new[] { "a\u0000b", "\u0000", new string('z', 70_000), "", "\u202e'; --", null }[random.Next(6)] : "x" + random.Next(100);
        if (type == typeof(bool)) return random.Next(2) == 0;
        if (type == typeof(int)) return hostile ? new[] { int.MinValue, int.MaxValue, -1, 0 }[random.Next(4)] : random.Next(0, 8);
        if (type == typeof(long)) return hostile ? new[] { long.MinValue, long.MaxValue, -1L }[random.Next(3)] : random.Next(0, 8);
        if (type == typeof(float) || type == typeof(double)) return hostile ? new[] { -3.4e38, 3.4e38, 0.5, -0.0 }[random.Next(4)] : random.Next(0, 8);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            // Hostile lists may be empty or very long, and one position is set to null. Math.Max
            // keeps the random range valid for a count of 0, and -1 matches no index in an
            // ordinary list. Elements turn hostile only in lists under 100, one time in four.
            int count = hostile ? new[] { 0, 1, 16, 17, 5000 }[random.Next(5)] : random.Next(0, 17);
            int hole = hostile ? random.Next(Math.Max(1, count)) : -1;
            return new JsonArray(Enumerable.Range(0, count).Select(i => i == hole ? null : Typed(random, element, hostile && count < 100 && random.Next(4) == 0)).ToArray());
        }
        if (type.IsClass)
        {
            // Fills each public field by recursion, so a class with a field of its own type would
            // never finish.
            var o = new JsonObject();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                o[f.Name] = Typed(random, f.FieldType, hostile && random.Next(3) == 0);
            return o;
        }
        return 0;
    }

    /// <summary>
    /// Picks the group for which Accounts.Blah builds its value; a function not named here uses
    /// "common".
    /// </summary>
    static string GroupOf(string servedName) => servedName[(servedName.LastIndexOf('-') + 1)..] switch
    {
        "login" => "login", "loginRequest" => "loginRequest", "linkAccount" => "linkAccount", "tutorial" => "tutorial", _ => "common",
    };

    /// <summary>
    /// Coordinates run from -3 to 7, so some are negative, and levels are powers of two from 1 to
    /// 2048.
    /// </summary>
    static JsonObject Cell(Random random) => new()
    {
        ["loc_x"] = random.Next(-3, 8), ["loc_y"] = random.Next(-3, 8), ["original_loc_x"] = random.Next(-3, 8), ["original_loc_y"] = random.Next(-3, 8),
        ["buildingType"] = "RCIMX"[random.Next(5)].ToString(), ["level"] = 1 << random.Next(12), ["cityID"] = "c", ["userID"] = "u",
    };

    static JsonNode? Value(Random random, int depth = 0)
    {
        // Cases 12 to 15 build containers. From depth 2 only the 12 plain values can be drawn,
        // which ends the recursion.
        switch (random.Next(depth > 1 ? 12 : 16))
        {
            case 0: return null;
            case 1: return -1;
            case 2: return long.MinValue;
            case 3: return 1e308;
            case 4: return "";
            case 5: return new string('x', random.Next(1, 100_000));
            case 6: return "a\u0000b";
            case 7: return "\u202e\ud83d\ude00<script>'; DROP TABLE users; --";
            case 8: return true;
            case 9: return int.MaxValue;
            case 10: return "9223372036854775808";
            case 11: return -0.5;
            // Builds 100 to 2999 cells laid out seven to a row, where every fifth has level -3 and
            // the others a power of two.
            case 12: return new JsonArray(Enumerable.Range(0, random.Next(0, 3)).Select(_ => Value(random, depth + 1)).ToArray());
            case 13: return new JsonArray(Enumerable.Range(0, random.Next(100, 3000)).Select(i => (JsonNode)new JsonObject
            {
                ["loc_x"] = i % 7, ["loc_y"] = i / 7, ["level"] = i % 5 == 0 ? -3 : 1 << (i % 12), ["buildingType"] = "RCIMX"[i % 5].ToString(),
            }).ToArray());
            // The index for null is drawn anew for each cell, so the list may hold no null or
            // several, not exactly one.
            case 14: return new JsonArray(Enumerable.Range(0, 16).Select(i => i == random.Next(16) ? null : (JsonNode)Cell(random)).ToArray());
            default:
                var o = new JsonObject();
                for (int i = random.Next(1, 4); i > 0; i--) o[FieldNames[random.Next(FieldNames.Length)]] = Value(random, depth + 1);
                return o;
        }
    }

    static byte[] Body(Random random, string name, Session attacker, Session victim, int i)
    {
        switch (i % 10)
        {
            case 0:
                // Covers empty input, valid JSON that is not an object, a number too large for a
                // double, cut-off text, a duplicate key and arrays nested 64 deep.
                string[] raw = ["", "null", "[]", "\"x\"", "1e400", "{", "{\"userID\":", "{}}", "{\"a\":1,\"a\":2}", new string('[', 64) + new string(']', 64)];
                return Encoding.UTF8.GetBytes(raw[random.Next(raw.Length)]);
            case 1:
                // Here the bad bytes stand inside a property name: 0x28 cannot follow 0xC3 in
                // UTF-8, and 0xFF is never valid.
                return [(byte)'{', (byte)'"', 0xC3, 0x28, 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}'];
        }
        var body = new JsonObject();
        // Mostly a valid session of the attacker, sometimes the victim's id with the attacker's token.
        var userId = random.Next(6) == 0 ? victim.UserId : attacker.UserId;
        body["userID"] = userId;
        body["sessionToken"] = attacker.SessionToken;
        var groups = Accounts.Shared.Blah.Keys.ToArray();
        // One time in five the group is drawn from all groups and so may not fit the function;
        // otherwise it is the function's own.
        body["blah"] = Accounts.Blah(random.Next(5) == 0 ? groups[random.Next(groups.Length)] : GroupOf(name));
        var own = RecordOf(name);
        // Two bodies in three take this path when a record exists. Fields declared by
        // GenericUserIDRequest are left out, so the user id and token set above are not
        // overwritten by generated values.
        if (own is not null && random.Next(3) > 0)
        {
            // A well-typed body of the function's own record with a few hostile values in it.
            foreach (var field in own.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.DeclaringType != typeof(Quorvane.Server.Model.GenericUserIDRequest)))
                body[field.Name] = Typed(random, field.FieldType, hostile: random.Next(3) == 0);
            return Encoding.UTF8.GetBytes(body.ToJsonString());
        }
        // Adds one to six fields whose values need not fit their type; a name drawn twice keeps
        // the later value.
        for (int n = random.Next(1, 7); n > 0; n--)
            body[FieldNames[random.Next(FieldNames.Length)]] = Value(random);
        return Encoding.UTF8.GetBytes(body.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Every_function_refuses_hostile_bodies_cleanly(StoreKind store)
    {
        // Relaxed limits let the many calls reach the functions instead of ending as rate-limit
        // refusals.
        await using var server = await TestServer.StartAsync(store, o => o.RateLimits = ServersFixture.Relaxed());
        var victim = await WorldClient.RegisterAsync(server);
        var board = WorldClient.Board(await victim.GameAsync(), seed: 5);
        board.Writer.PlayRandom(40, undoAndDelete: false);
        WorldClient.Ok(await board.UploadAsync(victim, "Finalise"));
        // Taken after the upload, so the saved text includes the played board and any later change
        // to it shows.
        string before = (await victim.GameAsync()).GetRawText();
        var attacker = await new Accounts(server).RegisterAsync();
        // Sorted so that the seeded generator gives each function the same bodies on every run.
        // Adding or renaming a function shifts the bodies of those that come after it.
        var names = server.Host.Services.GetRequiredService<FunctionRegistry>().ServedNames.Order(StringComparer.Ordinal).ToList();
        var random = new Random(1717);

        foreach (var name in names)
        {
            for (int i = 0; i < BodiesPerFunction; i++)
            {
                var body = Body(random, name, attacker, victim.Session, i);
                var answer = await server.Client.SendAsync(name, body, null, null);
                // A status other than 200 must be 4xx, so a server error fails the test. The
                // message quotes the start of the body to help find the cause.
                if (answer.Status != HttpStatusCode.OK)
                {
                    Assert.True((int)answer.Status is >= 400 and < 500, $"{name} answered {answer.Status} to {Encoding.UTF8.GetString(body)[..Math.Min(200, body.Length)]}");
                    continue;
                }
                // A function may accept a hostile body. If it reports an error, that must not be
                // the general "Internal error", which marks a failure that the function did not
                // turn into a refusal.
                if (!answer.IsError) continue;
                var error = JsonDocument.Parse(answer.Body).RootElement;
                Assert.True(error.GetProperty("errorMessage").GetString() != "Internal error",
                    $"{name} failed inside on {Encoding.UTF8.GetString(body)[..Math.Min(300, body.Length)]}");
                Assert.Equal(0, error.GetProperty("stackTrace").GetArrayLength());
            }
            // One byte over the configured limit, sent to each function, must be refused for its
            // size, whatever the bytes are.
            var oversized = await server.Client.SendAsync(name, new byte[server.Options.MaxBodyBytes + 1], null, null);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, oversized.Status);
        }

        using var health = await server.Client.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // Raw text is compared, so any change to the victim's game fails the test, including one
        // made with the victim's id and the attacker's token.
        Assert.Equal(before, (await victim.GameAsync()).GetRawText());
    }
}
