/*
 * Checks how a Base64 gzip payload becomes a StartGameResponse and what happens when it cannot.
 * The good cases compress JSON through ScriptedFunctionServer and compare the decoded members. The
 * bad cases run one damaged payload per row, then search the HeadlessHost log for the failure
 * entry and the stack trace after it.
 */
using System.IO.Compression;
using System.Text;
using Quorvane.Engine;
using Quorvane.Lambda.Model;
using static Quorvane.Lambda.StartGameClient;

namespace Quorvane.Game.Tests.backend;

public sealed class CompressedPayloadResponseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own host, with eight
    /// random hex digits in its folder name, and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new(64, 64, Path.Combine(Path.GetTempPath(), "qv-payload-" + Guid.NewGuid().ToString("N")[..8]));

    public void Dispose() => host.Dispose();

    [Fact]
    public void Payload_decodes_into_the_record_with_absent_members_at_their_defaults()
    {
        // The record spells its member challangeID, so the JSON's challengeID matches nothing and
        // that member must stay null. The ë shows that the bytes are read as UTF-8.
        string json = "{\"startMode\":\"Game\",\"displayName\":\"Zoë\",\"userGameData\":{\"gold\":12,\"currentGame\":{\"gameID\":\"g1\",\"challengeID\":\"wrong-spelling\"}}}";
        var response = new CompressedPayloadResponse { payload = ScriptedFunctionServer.Gzip64(json) };

        var decoded = CompressedPayloadResponse.deserialisePayload<StartGameResponse>(response);

        Assert.Equal(("Game", "Zoë", 12L), (decoded.startMode, decoded.displayName, decoded.userGameData.gold));
        Assert.Equal("g1", decoded.userGameData.currentGame.gameID);
        Assert.Null(decoded.userGameData.currentGame.challangeID);
        Assert.Null(decoded.userGameData.cities);
    }

    [Fact]
    public void Large_payload_is_read_in_full()
    {
        // One repeated letter compresses to very little but expands to 300,000 characters, so a
        // decoder that trusted a single partial read would return a shorter name.
        string name = new string('x', 300_000);
        var response = new CompressedPayloadResponse { payload = ScriptedFunctionServer.Gzip64("{\"displayName\":\"" + name + "\"}") };

        Assert.Equal(name, CompressedPayloadResponse.deserialisePayload<StartGameResponse>(response).displayName);
    }

    public static TheoryData<string, string> BadPayloads()
    {
        string good = ScriptedFunctionServer.Gzip64("{\"startMode\":\"Game\",\"displayName\":\"" + new string('y', 2000) + "\"}");
        // The cuts are made on the raw gzip bytes and then encoded again, so those rows hold valid
        // Base64 and fail only in decompression. Dropping three bytes leaves the compressed data
        // whole and damages only the eight-byte trailer.
        byte[] bytes = Convert.FromBase64String(good);
        return new TheoryData<string, string>
        {
            { "not base64", "%%not*base64%%" },
            { "empty", "" },
            { "missing", null },
            { "empty gzip stream", Convert.ToBase64String(Gzip(Array.Empty<byte>())) },
            { "cut in the data", Convert.ToBase64String(bytes[..(bytes.Length / 2)]) },
            { "cut in the trailer", Convert.ToBase64String(bytes[..^3]) },
            { "not gzip", Convert.ToBase64String(Encoding.ASCII.GetBytes("{\"startMode\":\"Game\"}")) },
            { "not JSON", Convert.ToBase64String(Gzip(Encoding.UTF8.GetBytes("<html/>"))) },
        };
    }

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Undecodable_payload_logs_the_failure_and_its_stack_trace_then_throws(string label, string payload)
    {
        var response = new CompressedPayloadResponse { payload = payload };

        Assert.ThrowsAny<Exception>(() => CompressedPayloadResponse.deserialisePayload<StartGameResponse>(response));

        var lines = host.Logs.Select(l => l.Message).ToList();
        // FindIndex gives -1 when nothing matches, which the next assertion reports with the row's
        // label.
        int failed = lines.FindIndex(l => l.StartsWith("CompressedPayloadResponse.deserialisePayload failed: "));
        Assert.True(failed >= 0, label);
        // The stack trace must be the very next log entry, so logging anything between the two
        // breaks this.
        Assert.Contains("deserialisePayload", lines[failed + 1]);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner block must close before ToArray, because GZipStream writes its last data and
        // trailer on disposal.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }
}
