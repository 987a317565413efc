/*
 * Checks that the client's JSON keeps the member names and number forms of the fixture files.
 * Records finds the wire types by reflection and keys them by type name, which must equal the
 * fixture's file name. One test compares the two sets of names; the theory reads each fixture into
 * its record, writes it again and compares both trees with AssertSameMembers. The remaining tests
 * pin a misspelt member and the lists that exist even when the JSON leaves them out.
 */
using System.Reflection;
using System.Text.Json;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;

namespace Quorvane.Game.Tests.backend;

/// <summary>
/// The client's records against the wire fixtures shared with the server tests: every member of a
/// fixture is read into the record and written back under the same name with the same value.
/// </summary>
public sealed class WireFixtureTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "fixtures", "wire");

    // Every wire record of the client: the shared records and the request/response records nested in the clients.
    private static readonly Dictionary<string, Type> Records = typeof(LambdaJson).Assembly.GetTypes()
        .Where(t => t.IsClass && t.IsPublic && t.Namespace == "Quorvane.Lambda.Model"
            || t.IsNestedPublic && t.DeclaringType?.Namespace == "Quorvane.Lambda" && (t.Name.EndsWith("Request") || t.Name.EndsWith("Response")))
        .ToDictionary(t => t.Name);

    /// <summary>
    /// Yields bare file names, because the theory uses them both as file name and as key into
    /// Records.
    /// </summary>
    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Fact]
    public void Every_client_record_has_a_fixture_and_every_fixture_a_record()
    {
        var fixtures = Directory.GetFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);

        // Both sides are sorted and compared in full, so a record without a file and a file
        // without a record both fail.
        Assert.Equal(Records.Keys.Order(StringComparer.Ordinal), fixtures);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Record_reads_and_writes_every_fixture_member_by_its_exact_name(string record)
    {
        using var fixture = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, record + ".json")));

        // Reads and writes through LambdaJson, so its options are tested and not the serializer's
        // defaults.
        object value = JsonSerializer.Deserialize(fixture.RootElement.GetRawText(), Records[record], LambdaJson.options);
        using var written = JsonDocument.Parse(LambdaJson.toJson(value));

        AssertSameMembers(record, fixture.RootElement, written.RootElement);
    }

    [Fact]
    public void Misspelt_challenge_member_of_a_current_game_is_not_read()
    {
        var game = LambdaJson.fromJson<CurrentGame>("{\"gameID\":\"g\",\"challengeID\":\"c\"}");

        // The record spells the member challangeID, so the key challengeID matches nothing and the
        // value stays null. Respelling the member would change the name on the wire.
        Assert.Null(game.challangeID);
        Assert.Null(LambdaJson.fromJson<Quorvane.Lambda.Model.Game>("{\"gold\":1}").currentGame);
    }

    [Fact]
    public void Constructors_create_the_lists_the_readers_rely_on()
    {
        var user = LambdaJson.fromJson<User>("{\"userID\":\"u\"}");
        var challenge = LambdaJson.fromJson<Challenge>("{}");
        var upload = LambdaJson.fromJson<RecordGameClient.RecordGameRequest>("{}");

        // A list missing from the JSON must come out empty, not null.
        Assert.Empty(user.cities);
        Assert.Empty(challenge.challengedMapCells);
        Assert.Empty(challenge.attackerMapCells);
        Assert.Empty(challenge.defenderMapCells);
        Assert.Empty(upload.moves);
        Assert.Empty(upload.latestMapCells);
    }

    /// <summary>
    /// The path grows with the recursion, so a failure names its place, such as
    /// Challenge.challengedMapCells[0].loc_x.
    /// </summary>
    private static void AssertSameMembers(string path, JsonElement expected, JsonElement actual)
    {
        Assert.True(expected.ValueKind == actual.ValueKind || IsNumber(expected) && IsNumber(actual), path + ": " + actual.GetRawText());
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                // Member order is free, but a missing or extra name fails here, before GetProperty
                // would throw on it.
                Assert.Equal(expected.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal),
                    actual.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
                foreach (JsonProperty member in expected.EnumerateObject())
                    AssertSameMembers(path + "." + member.Name, member.Value, actual.GetProperty(member.Name));
                break;
            case JsonValueKind.Array:
                Assert.Equal(expected.GetArrayLength(), actual.GetArrayLength());
                for (int i = 0; i < expected.GetArrayLength(); i++)
                    AssertSameMembers(path + "[" + i + "]", expected[i], actual[i]);
                break;
            case JsonValueKind.Number:
                // Decimal equality lets 3 and 3.0 pass as the same number; the second assertion
                // rejects a 3 that comes back as 3.0.
                Assert.True(expected.GetDecimal() == actual.GetDecimal(), path + ": " + expected.GetRawText() + " became " + actual.GetRawText());
                // Integers stay integers on the wire (the manage corner, levels, timestamps).
                Assert.True(expected.GetRawText().Contains('.') || !actual.GetRawText().Contains('.'), path);
                break;
            default:
                // Strings compare by raw text, so a different escape of the same character counts
                // as a change.
                Assert.Equal(expected.GetRawText(), actual.GetRawText());
                break;
        }
    }

    private static bool IsNumber(JsonElement e) => e.ValueKind == JsonValueKind.Number;
}
