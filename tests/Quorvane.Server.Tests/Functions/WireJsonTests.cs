/*
 * Compares JSON written through generated metadata with JSON written through reflection, using one
 * fixture file per record type. Both sides start from WireJson.Options and differ only in the type
 * resolver. A second test pins the exact wire text of one record, since two sides sharing a wrong
 * setting would still agree with each other.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quorvane.Server.Functions;
using Quorvane.Server.Model;

namespace Quorvane.Server.Tests.Functions;

/// <summary>Records with generated JSON metadata read and write exactly the bytes reflection does.</summary>
public class WireJsonTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "fixtures", "wire");

    /// <summary>
    /// Copying the options and swapping only the resolver keeps converters, naming and null
    /// handling the same, so a difference points to the metadata.
    /// </summary>
    private static readonly JsonSerializerOptions Reflection = new(WireJson.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>
    /// A type added here also needs a fixture named after it, such as City.json, or the test fails
    /// when reading the file.
    /// </summary>
    public static TheoryData<Type> Generated() =>
        new(typeof(LoginRequest), typeof(LoginResponse), typeof(ErrorType), typeof(CompressedPayloadResponse), typeof(GenericUserIDRequest),
            typeof(RecordGameRequest), typeof(RecordGameResponse), typeof(Game), typeof(City), typeof(MapCell), typeof(CurrentGame), typeof(Challenge));

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generated_record_matches_reflection_byte_for_byte(Type type)
    {
        // Proves that the context covers the type. Otherwise the comparison below might not
        // exercise generated metadata at all.
        Assert.NotNull(WireJsonContext.Default.GetTypeInfo(type));
        var text = File.ReadAllText(Path.Combine(Folder, type.Name + ".json"));

        // Each side both reads and writes with its own resolver, so a property lost in either
        // direction shows up.
        var generated = JsonSerializer.SerializeToUtf8Bytes(JsonSerializer.Deserialize(text, type, WireJson.Options), type, WireJson.Options);
        var reflected = JsonSerializer.SerializeToUtf8Bytes(JsonSerializer.Deserialize(text, type, Reflection), type, Reflection);

        Assert.Equal(System.Text.Encoding.UTF8.GetString(reflected), System.Text.Encoding.UTF8.GetString(generated));
    }

    [Fact]
    public void Generated_record_keeps_the_wire_settings()
    {
        // Numbers may come as strings; nulls are written, not left out.
        var response = WireJson.Deserialize<LoginResponse>("""{"tutorialLevel":"7","notificationEnabled":true}"""u8);
        Assert.Equal(7, response.tutorialLevel);
        // Fixes the property order too. The five strings absent from the input come out as null,
        // and the level that arrived as "7" leaves as a number.
        Assert.Equal("""{"userID":null,"localLoginID":null,"email":null,"deviceToken":null,"sessionToken":null,"notificationEnabled":true,"tutorialLevel":7}""",
            System.Text.Encoding.UTF8.GetString(WireJson.Serialize(response)));
    }
}
