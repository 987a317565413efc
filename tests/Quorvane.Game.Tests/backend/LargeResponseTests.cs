/*
 * Feeds the same input to two readers of FetchMapResponse and demands equal results. Outcome
 * reduces each run to a string, either the record as JSON or the exception's type and message, so
 * both successes and failures can be compared. Cells varies single map cells inside a sound
 * response, and Envelopes varies the outer JSON around the compressed payload. A further test
 * sends 20,000 cells through the fast reader and compares the JSON before and after.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using static Quorvane.Lambda.MapClient;

namespace Quorvane.Game.Tests.backend;

/// <summary>
/// The fast reading of a whole compressed response (envelope straight from the bytes, map cells by the
/// cell reader) gives what the general reader gives: the same records, or the same error.
/// </summary>
public sealed class LargeResponseTests : IDisposable
{
    /// <summary>
    /// A well-formed cell that is placed beside the odd ones. One position is written as 12.0 and
    /// the other as -3, so both number forms occur.
    /// </summary>
    private const string Cell = "{\"loc_x\":12.0,\"loc_y\":-3,\"userID\":\"u1\",\"cityID\":\"c1\",\"buildingType\":\"R\",\"level\":8,\"theme\":\"Default\",\"challengeID\":\"\",\"ownedSince\":1766400000}";

    private readonly HeadlessHost host = new(64, 64, Path.Combine(Path.GetTempPath(), "qv-large-" + Guid.NewGuid().ToString("N")[..8]));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each row is raw JSON for one cell, with no expected value, because the general reader's
    /// outcome is the expectation. The number rows sit at type limits: -2147483648 is the smallest
    /// int and 9223372036854775807 the largest long, while 3000000000 is too big for an int and
    /// 1e39 too big for a float.
    /// </summary>
    public static TheoryData<string, string> Cells() => new()
    {
        { "as the server writes it", Cell },
        { "members reordered, unknown ones of every kind", "{\"level\":4,\"extra\":{\"a\":[1,{\"b\":null}]},\"userID\":\"u2\",\"more\":[],\"loc_y\":1,\"loc_x\":2,\"n\":true}" },
        { "repeated member: the last counts", "{\"level\":4,\"userID\":\"u2\",\"level\":16,\"userID\":\"u3\"}" },
        { "nulls, empty and missing members", "{\"userID\":null,\"cityID\":\"\",\"theme\":null}" },
        { "escaped and non-ASCII texts", "{\"userID\":\"Zo\\u00eb\",\"cityID\":\"Zoë\",\"theme\":\"a\\\"b\",\"buildingType\":\"\\u0052\"}" },
        { "texts past the shared length", "{\"userID\":\"" + new string('u', 65) + "\",\"cityID\":\"" + new string('c', 64) + "\"}" },
        { "escaped member name", "{\"loc\\u005fx\":7,\"level\":2}" },
        { "number forms", "{\"loc_x\":1e2,\"loc_y\":-0.0,\"level\":-2147483648,\"ownedSince\":9223372036854775807}" },
        { "metadata-like members", "{\"$id\":\"1\",\"$type\":\"x\",\"$ref\":\"2\",\"level\":2}" },
        { "a null cell", "null" },
        { "case differs: not the member", "{\"Level\":5,\"USERID\":\"x\"}" },
        { "level with a fraction", "{\"level\":1.5}" },
        { "level as a string", "{\"level\":\"3\"}" },
        { "level out of range", "{\"level\":3000000000}" },
        { "position as a string", "{\"loc_x\":\"1\"}" },
        { "position null", "{\"loc_x\":null}" },
        { "position past float", "{\"loc_x\":1e39}" },
        { "id as a number", "{\"userID\":5}" },
        { "id as an object", "{\"cityID\":{}}" },
        { "a cell that is an array", "[1,2]" },
        { "a cell that is a number", "3" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Map_cells_read_as_the_general_reader_reads_them(string label, string cell)
    {
        // The tested cell stands alone in one list, after a good cell in a city's list, and on
        // both sides of a good cell in surroundingMapCells. A reader that stops at the wrong place
        // after an odd cell would therefore spoil a neighbour too.
        string json = "{\"userGameData\":{\"gold\":5,\"mapCells\":[" + cell + "],\"cities\":[{\"cityID\":\"c1\",\"mapCells\":[" + Cell + "," + cell + "]}]},"
            + "\"userMapData\":{\"mapCells\":[" + Cell + "],\"surroundingMapCells\":[" + cell + "," + Cell + "," + cell + "],\"neighbours\":[]}}";

        // The general reader gets the plain JSON bytes, while the fast one gets the same JSON
        // compressed inside an envelope.
        string general = Outcome(() => LambdaJson.fromJson<FetchMapResponse>(Encoding.UTF8.GetBytes(json)));
        string fast = Outcome(() => CompressedPayloadResponse.deserialiseResponse<FetchMapResponse>(Envelope(json)));

        Assert.Equal(general, fast);
        // The label only names the row in the test output, and this assertion keeps the parameter
        // in use.
        Assert.True(label.Length > 0);
    }

    [Fact]
    public void Many_distinct_ids_each_keep_their_own_text()
    {
        // The fixed seed repeats the city numbers on every run, but the GUID user IDs still differ
        // each time.
        var random = new Random(3);
        // Mixes texts that repeat with texts that do not: up to 300 city IDs recur across the
        // cells, while each userID is new. Levels run from 2 to 2048, every seventh theme is null,
        // and every thirteenth cell has a challengeID of 1 to 60 letters. Cell 13, for example,
        // gets fourteen times the letter n.
        var cells = Enumerable.Range(0, 20_000).Select(i => new MapCell
        {
            loc_x = i, loc_y = -i, userID = Guid.NewGuid().ToString(), cityID = "city-" + random.Next(300),
            buildingType = "RFIM"[i % 4].ToString(), level = 2 << (i % 11), theme = i % 7 == 0 ? null : "Default",
            challengeID = i % 13 == 0 ? new string((char)('a' + i % 26), 1 + i % 60) : "", ownedSince = i,
        }).ToList();
        string json = LambdaJson.toJson(new FetchMapResponse { userMapData = new UserMapData { surroundingMapCells = cells } });

        var decoded = CompressedPayloadResponse.deserialiseResponse<FetchMapResponse>(Envelope(json));

        // Comparing the whole text catches one cell receiving another's ID at any position.
        Assert.Equal(json, LambdaJson.toJson(decoded));
    }

    public static TheoryData<string, string> Envelopes()
    {
        string payload = Gzip64("{\"userMapData\":{\"mapCells\":[" + Cell + "," + Cell + "]}}");
        string plusFree = Gzip64("{\"userGameData\":{\"gold\":1}}");
        // The same bytes with the unused low bits of the last Base64 digit set: the lenient decoder takes it.
        string loose = LooseTail(payload);
        // Rows are complete response bodies. JsonSerializer writes a plus sign as an escape by
        // default, so the first row has escaped ones and the second has the same payload with them
        // bare. Cutting five characters leaves a Base64 length that is not a multiple of four,
        // which cannot be decoded.
        return new TheoryData<string, string>
        {
            { "as the server writes it", JsonSerializer.Serialize(new { payload }) },
            { "plus signs unescaped", "{\"payload\":\"" + payload + "\"}" },
            { "line breaks and spaces in the Base64", "{\"payload\":\"" + string.Join("\\r\\n", Chunks(payload, 76)) + " \"}" },
            { "unused bits set in the last digit", "{\"payload\":\"" + loose + "\"}" },
            { "members around it, whitespace", " {\"a\":{\"payload\":1},\"payload\":\"" + payload + "\",\"b\":[\"x\"]}\n " },
            { "repeated: the last counts", "{\"payload\":\"@@\",\"payload\":\"" + plusFree + "\"}" },
            { "repeated: a bad last one", "{\"payload\":\"" + plusFree + "\",\"payload\":\"@@\"}" },
            { "non-ASCII beside it", "{\"note\":\"é\",\"payload\":\"" + plusFree + "\"}" },
            { "non-ASCII in it", "{\"payload\":\"é" + plusFree + "\"}" },
            { "escaped non-Base64 in it", "{\"payload\":\"\\u00e9" + plusFree + "\"}" },
            { "member name escaped", "{\"p\\u0061yload\":\"" + plusFree + "\"}" },
            { "trailing text", "{\"payload\":\"" + plusFree + "\"} x" },
            { "two records", "{\"payload\":\"" + plusFree + "\"}{}" },
            { "payload null", "{\"payload\":null}" },
            { "payload a number", "{\"payload\":12}" },
            { "no payload", "{\"other\":\"" + plusFree + "\"}" },
            { "empty payload", "{\"payload\":\"\"}" },
            { "cut Base64", "{\"payload\":\"" + plusFree[..^5] + "\"}" },
            { "body null", "null" },
            { "body an array", "[]" },
            { "body empty", "" },
            { "body cut", "{\"payload\":\"" + plusFree },
        };
    }

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Envelopes_read_as_the_general_reader_reads_them(string label, string envelope)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(envelope);

        // The general path decodes the body as ASCII, where each byte above 127 turns into a
        // question mark. An é, two bytes in UTF-8, becomes "??", harmless in a note but not valid
        // inside Base64, and the fast reader must end the same way.
        string general = Outcome(() => CompressedPayloadResponse.deserialisePayload<FetchMapResponse>(
            LambdaJson.fromJson<CompressedPayloadResponse>(Encoding.ASCII.GetString(bytes))));
        string fast = Outcome(() => CompressedPayloadResponse.deserialiseResponse<FetchMapResponse>(bytes));

        Assert.Equal(general, fast);
        Assert.True(label.Length > 0);
    }

    /// <summary>
    /// Catches every exception so that a failure becomes text too; the "read " prefix keeps a
    /// success from looking like an error.
    /// </summary>
    private static string Outcome(Func<FetchMapResponse> read)
    {
        try
        {
            return "read " + LambdaJson.toJson(read());
        }
        catch (Exception e)
        {
            return e.GetType().FullName + ": " + e.Message;
        }
    }

    private static byte[] Envelope(string json) => JsonSerializer.SerializeToUtf8Bytes(new { payload = Gzip64(json) });

    private static string Gzip64(string json) => ScriptedFunctionServer.Gzip64(json);

    private static IEnumerable<string> Chunks(string text, int size)
    {
        // The last piece may be shorter: 200 characters in pieces of 76 give 76, 76 and 48.
        for (int i = 0; i < text.Length; i += size)
            yield return text.Substring(i, Math.Min(size, text.Length - i));
    }

    /// <summary>
    /// Changes the last digit without changing the bytes it stands for. With two padding signs the
    /// last digit has four spare bits, with one it has two. "TQ==" becomes "Tf==", since Q is 16
    /// and 16 | 15 is 31, the digit f; both decode to the single byte 77.
    /// </summary>
    private static string LooseTail(string base64)
    {
        const string digits = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        int pad = base64.EndsWith("==") ? 2 : base64.EndsWith('=') ? 1 : 0;
        // Unpadded Base64 has no spare bits to set. A change to the sample cell can alter the
        // compressed length and trip this while the rows are being built.
        Assert.True(pad > 0, "the fixture needs a padded payload");
        int last = base64.Length - pad - 1;
        int value = digits.IndexOf(base64[last]) | (pad == 2 ? 0b1111 : 0b11);
        return base64[..last] + digits[value] + base64[(last + 1)..];
    }
}
