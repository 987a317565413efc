using System.Diagnostics;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Bench.World;
using Quorvane.Server.Hosting;

namespace Quorvane.Bench.Load;

/// <summary>
/// A player who uploads a chain of about 1 MiB again and again, timed as "heavyUpload". An honest game ends after a few
/// hundred records, so the chain is a long game of its own (kept going by deletes, new buildings not drawn from the
/// game's seed): the server reads and checks every record's punch, starts the replay and refuses it. That is the
/// whole cost of a long upload to the players beside it, without the uploader's game ever changing.
/// </summary>
static class HeavyUploader
{
    const int Records = 18_000;

    /// <summary>Records of a chain whose upload is close to the 1 MiB a body may have.</summary>
    public const int MebibyteRecords = 32_000;

    const int MaxBodyBytes = 1024 * 1024;
    /// <summary>
    /// Several uploaders add to these at once, hence the interlocked updates in the loop.
    /// </summary>
    static long uploads, bytes;

    /// <summary>Average size in kilobytes of the heavy uploads so far.</summary>
    public static double AverageKilobytes => uploads == 0 ? 0 : bytes / 1024.0 / uploads;

    public static async Task RunAsync(Uri endpoint, string keyId, string secret, int seed, Stats stats, CancellationToken stop, int records = Records)
    {
        using var http = new HttpClient { BaseAddress = endpoint, Timeout = TimeSpan.FromMinutes(2) };
        var shared = SharedConfig.Load(SharedConfig.DefaultPath);
        string salt = shared.Text("snapshotSalt"), rand = shared.Text("recordRand");
        var (userId, token) = await RegisterAsync(http, keyId, secret, shared, "heavy-" + seed + "-" + Guid.NewGuid().ToString("N")[..6]);
        var request = new JsonObject { ["userID"] = userId, ["sessionToken"] = token, ["blah"] = shared.Blah["common"] };
        var game = Decode((await CallAsync(http, keyId, secret, "quorvane-game-prod-startGame", request.DeepClone().AsObject())).Body)
            .GetProperty("userGameData").GetProperty("currentGame");
        var chain = new BenchChain(salt, seed, deleteWhenStuck: true);
        chain.PlayUntil(records);
        request["mode"] = "Move";
        request["gameID"] = game.GetProperty("gameID").GetString();
        request["rand"] = rand;
        request["latestMapCells"] = game.GetProperty("currentMapCells").Deserialize<JsonArray>();
        byte[] body;
        // As many records as fit in a body the server takes.
        for (int count = chain.Lines.Count; ; count -= count / 50 + 1)
        {
            request["moves"] = new JsonArray(chain.Lines.Take(count).Select(l => (JsonNode)l).ToArray());
            body = Encoding.UTF8.GetBytes(request.ToJsonString());
            if (body.Length <= MaxBodyBytes) break;
        }
        while (!stop.IsCancellationRequested)
        {
            long started = Stopwatch.GetTimestamp();
            var answer = await CallAsync(http, keyId, secret, "quorvane-game-prod-recordGame", body);
            if (answer.Status == 429)
            {
                // The host's heavy-body slots were taken: refused at once, sent again after its hint.
                stats.Add("heavyUpload refused", Stopwatch.GetElapsedTime(started).TotalMilliseconds, false);
                await Task.Delay(1000, stop).ContinueWith(_ => { });
                continue;
            }
            stats.Add("heavyUpload", Stopwatch.GetElapsedTime(started).TotalMilliseconds, !answer.Body.Contains("Verification failed", StringComparison.Ordinal));
            Interlocked.Increment(ref uploads);
            Interlocked.Add(ref bytes, body.Length);
        }
    }

    internal static async Task<(string UserId, string Token)> RegisterAsync(HttpClient http, string keyId, string secret, SharedConfig shared, string localId)
    {
        var request = Decode((await CallAsync(http, keyId, secret, "quorvane-login-prod-loginRequest", Bytes(
            new JsonObject { ["registrationFlow"] = true, ["type"] = "local", ["loginID"] = localId, ["blah"] = shared.Blah["loginRequest"] }))).Body);
        var login = Decode((await CallAsync(http, keyId, secret, "quorvane-login-prod-login", Bytes(new JsonObject
        {
            ["type"] = "LLC", ["loginID"] = localId, ["loginCode"] = request.GetProperty("loginCode").GetString(),
            ["loginRequestToken"] = request.GetProperty("loginRequestToken").GetString(), ["clientVersion"] = shared.ClientVersion.Replace(".", ""),
            ["blah"] = shared.Blah["login"],
        }))).Body);
        return (login.GetProperty("userID").GetString(), login.GetProperty("sessionToken").GetString());
    }

    static byte[] Bytes(JsonObject body) => Encoding.UTF8.GetBytes(body.ToJsonString());

    internal static Task<(bool Error, string Body, int Status)> CallAsync(HttpClient http, string keyId, string secret, string name, JsonObject body) =>
        CallAsync(http, keyId, secret, name, Bytes(body));

    internal static async Task<(bool Error, string Body, int Status)> CallAsync(HttpClient http, string keyId, string secret, string name, byte[] bytes)
    {
        string time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString();
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        string signature = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(name + "\n" + time + "\n" + nonce + "\n" + hash)));
        using var request = new HttpRequestMessage(HttpMethod.Post, $"functions/{name}/invoke") { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("X-Quorvane-Key", keyId);
        request.Headers.Add("X-Quorvane-Time", time);
        request.Headers.Add("X-Quorvane-Nonce", nonce);
        request.Headers.Add("X-Quorvane-Signature", signature);
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (!response.IsSuccessStatusCode || response.Headers.Contains("X-Quorvane-Function-Error"), text, (int)response.StatusCode);
    }

    internal static JsonElement Decode(string body)
    {
        var envelope = JsonDocument.Parse(body).RootElement;
        if (!envelope.TryGetProperty("payload", out var payload)) return envelope.Clone();
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(payload.GetString()!)), CompressionMode.Decompress);
        return JsonDocument.Parse(gzip).RootElement.Clone();
    }
}
