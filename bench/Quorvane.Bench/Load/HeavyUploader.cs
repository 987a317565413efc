/*
 * Plays the part of a client by hand: it signs its own HTTP calls instead of using the game's
 * function client. RunAsync registers an account, starts a game, generates one long chain, and
 * then posts the same body until it is told to stop. CallAsync signs and sends each request, and
 * Decode unwraps the answers that are needed for the next step. Timings go to the Stats object
 * shared with the ordinary players, while upload count and bytes are kept in static totals across
 * all uploaders.
 */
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
    /// <summary>
    /// Sets the length, and with it the size, of each upload. The load report states this number in
    /// its text, so the two have to be changed together.
    /// </summary>
    const int Records = 18_000;
    /// <summary>
    /// Several uploaders add to these at once, hence the interlocked updates in the loop.
    /// </summary>
    static long uploads, bytes;

    /// <summary>Average size in kilobytes of the heavy uploads so far.</summary>
    public static double AverageKilobytes => uploads == 0 ? 0 : bytes / 1024.0 / uploads;

    public static async Task RunAsync(Uri endpoint, string keyId, string secret, int seed, Stats stats, CancellationToken stop)
    {
        using var http = new HttpClient { BaseAddress = endpoint, Timeout = TimeSpan.FromMinutes(2) };
        var shared = SharedConfig.Load(SharedConfig.DefaultPath);
        string salt = shared.Text("snapshotSalt"), rand = shared.Text("recordRand");
        // The seed and a random part make the login id new for each uploader and run, so
        // registration doesn't meet an existing account.
        var (userId, token) = await RegisterAsync(http, keyId, secret, shared, "heavy-" + seed + "-" + Guid.NewGuid().ToString("N")[..6]);
        var request = new JsonObject { ["userID"] = userId, ["sessionToken"] = token, ["blah"] = shared.Blah["common"] };
        // The upload must name a game that exists for this user; its id and current cells are
        // taken from this answer.
        var game = Decode((await CallAsync(http, keyId, secret, "quorvane-game-prod-startGame", request.DeepClone().AsObject())).Body)
            .GetProperty("userGameData").GetProperty("currentGame");
        // Different seeds give the uploaders different chains. Deleting when stuck lets the chain
        // go on to the full count where a board without moves would end it.
        var chain = new BenchChain(salt, seed, deleteWhenStuck: true);
        chain.PlayUntil(Records);
        request["mode"] = "Move";
        request["gameID"] = game.GetProperty("gameID").GetString();
        request["rand"] = rand;
        request["moves"] = new JsonArray(chain.Lines.Select(l => (JsonNode)l).ToArray());
        request["latestMapCells"] = game.GetProperty("currentMapCells").Deserialize<JsonArray>();
        // Serialised once and reused, so the loop spends its time on the request and not on
        // building JSON.
        var body = Encoding.UTF8.GetBytes(request.ToJsonString());
        // The token is looked at only between uploads and isn't passed to the call, so an upload
        // under way is finished and still recorded.
        while (!stop.IsCancellationRequested)
        {
            long started = Stopwatch.GetTimestamp();
            var answer = await CallAsync(http, keyId, secret, "quorvane-game-prod-recordGame", body);
            // The refusal is the expected outcome here, so an answer without that text counts as
            // the error. The check depends on the server's exact wording.
            stats.Add("heavyUpload", Stopwatch.GetElapsedTime(started).TotalMilliseconds, !answer.Body.Contains("Verification failed", StringComparison.Ordinal));
            Interlocked.Increment(ref uploads);
            Interlocked.Add(ref bytes, body.Length);
        }
    }

    static async Task<(string UserId, string Token)> RegisterAsync(HttpClient http, string keyId, string secret, SharedConfig shared, string localId)
    {
        // Logging in takes two calls: loginRequest returns a code and a token, and login must send
        // both back together with the same login id.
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

    /// <summary>
    /// For bodies sent once; the loop calls the byte version directly to avoid serialising again.
    /// </summary>
    static Task<(bool Error, string Body)> CallAsync(HttpClient http, string keyId, string secret, string name, JsonObject body) =>
        CallAsync(http, keyId, secret, name, Bytes(body));

    /// <summary>
    /// The signature covers function name, time, nonce and body hash, joined by line feeds in this
    /// order, and the server must be able to rebuild the same text from the headers. Time and nonce
    /// are made anew per call, so a repeated body still gets its own signature.
    /// </summary>
    static async Task<(bool Error, string Body)> CallAsync(HttpClient http, string keyId, string secret, string name, byte[] bytes)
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
        // A function can fail although the HTTP status is a success; the header marks that case,
        // so both are checked.
        return (!response.IsSuccessStatusCode || response.Headers.Contains("X-Quorvane-Function-Error"), text);
    }

    /// <summary>
    /// Accepts both answer forms: with a "payload" property the content is Base64 of gzipped JSON,
    /// otherwise the body is the content itself. Clone detaches the element from its document, so
    /// it stays valid after the return.
    /// </summary>
    static JsonElement Decode(string body)
    {
        var envelope = JsonDocument.Parse(body).RootElement;
        if (!envelope.TryGetProperty("payload", out var payload)) return envelope.Clone();
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(payload.GetString()!)), CompressionMode.Decompress);
        return JsonDocument.Parse(gzip).RootElement.Clone();
    }
}
