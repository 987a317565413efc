/*
 * Holds the JSON form of the wire records to a set of fixture files. The files in the folder
 * supply the theory's cases, and a separate test compares their names with the public classes in
 * the namespace of Game, so a new record without a fixture fails. Each case reads a fixture into
 * its type, writes it back with the same WireJson options and compares the two trees. The last
 * test goes one level deeper and unpacks the compressed payload inside one fixture.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.Functions;
using Quorvane.Server.Model;

namespace Quorvane.Server.Tests.Model;

/// <summary>tests/fixtures/wire holds one JSON file per wire record, member names exact; the client tests read the same files.</summary>
public class WireFixtureTests
{
    /// <summary>
    /// The fixtures are read from beside the test binaries, so they have to be copied to the output
    /// folder by the build.
    /// </summary>
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "fixtures", "wire");

    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order; sorting keeps the list of cases stable between
        // machines.
        foreach (var file in Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Fact]
    public void Every_record_class_has_a_fixture()
    {
        // IsPublic is false for nested types, so those need no fixture, and neither do structs or
        // enums.
        var records = typeof(Game).Assembly.GetTypes().Where(t => t.Namespace == typeof(Game).Namespace && t.IsClass && t.IsPublic)
            .Select(t => t.Name).Order(StringComparer.Ordinal);
        // Both lists are sorted ordinally because Assert.Equal compares them position by position;
        // a missing fixture and a stray one both fail.
        var fixtures = Directory.GetFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(records, fixtures);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Record_reads_and_writes_its_fixture_member_for_member(string record)
    {
        // The fixture's file name is the type name, so a misspelt file throws here rather than
        // passing a null type on.
        var type = typeof(Game).Assembly.GetType($"{typeof(Game).Namespace}.{record}", throwOnError: true)!;
        var text = File.ReadAllText(Path.Combine(Folder, record + ".json"));

        var value = JsonSerializer.Deserialize(text, type, WireJson.Options);
        var written = JsonNode.Parse(JsonSerializer.Serialize(value, type, WireJson.Options));

        // Member order does not matter to DeepEquals, but a member that is absent on one side and
        // null on the other counts as a difference.
        Assert.True(JsonNode.DeepEquals(Normalise(JsonNode.Parse(text)), Normalise(written)),
            $"{record} wrote {written!.ToJsonString()}");
    }

    [Fact]
    public void Compressed_fixture_holds_a_gzip_base64_record()
    {
        var compressed = JsonSerializer.Deserialize<CompressedPayloadResponse>(File.ReadAllText(Path.Combine(Folder, "CompressedPayloadResponse.json")), WireJson.Options);

        var inner = PayloadCodec.Decompress<StartGameResponse>(compressed);
        Assert.Equal("Map", inner.startMode);
        Assert.Equal("Player1", inner.displayName);
        // Packing and unpacking again tests Compress too, without relying on the exact compressed
        // bytes, which may differ for the same content.
        var again = PayloadCodec.Decompress<StartGameResponse>(PayloadCodec.Compress(inner));
        Assert.Equal("Player1", again.displayName);
    }

    // Numbers compare by value: 12 and 12.0 are the same float.
    private static JsonNode Normalise(JsonNode node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(p.Key, Normalise(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Normalise).ToArray()),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => JsonValue.Create(v.GetValue<double>()),
        null => null,
        _ => node.DeepClone(),
    };
}
