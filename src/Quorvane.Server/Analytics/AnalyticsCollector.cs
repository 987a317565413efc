/*
 * Takes in signed batches of analytics events over HTTP, stores them as one JSON-lines file per
 * UTC day, and counts them again by name on request. A batch passes the rate limit, key, time,
 * signature, nonce and byte budgets before its JSON is parsed, and its valid events are then
 * appended in one write. Appends take turns at a gate that also guards the running disk count,
 * while the summary reads the files without it. Budgets, gate and disk count live in the instance,
 * so they bound only the requests that share it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Cluster;
using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Security;
using Quorvane.Rules;

namespace Quorvane.Server.Analytics;

/// <summary>
/// POST /analytics/collect: a signed batch of events, a JSON array of objects or {"events":[...]}, signed like a
/// function call (nonce included, a replayed nonce refused) under the name "analytics/collect". Valid events are appended, one line each, to
/// analytics/events-YYYY-MM-DD.jsonl; invalid ones are counted and skipped. Bounded by a per-address and a
/// per-key byte budget and by a disk quota for the analytics folder.
/// GET /analytics/summary?days=N: event counts per day, signed under "analytics/summary" with an empty body.
/// </summary>
public sealed class AnalyticsCollector
{
    /// <summary>
    /// A longer batch is refused whole, not cut to this length.
    /// </summary>
    public const int MaxEvents = 1000;
    /// <summary>
    /// Part of what is verified with the signature, so the sender must sign under exactly this
    /// text.
    /// </summary>
    public const string CollectName = "analytics/collect";
    public const string SummaryName = "analytics/summary";
    /// <summary>
    /// Held for measuring, checking and appending together; otherwise two batches could both pass
    /// the quota on the same count, or open the day's file for writing at once.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly ServerPaths paths;
    private readonly TimeProvider clock;
    private readonly ServerOptions options;
    private readonly AccessKeyRing keys;
    /// <summary>
    /// One set of windows for both limits; the prefixes "addr:" and "key:" keep an address and a
    /// key with the same text apart.
    /// </summary>
    private readonly ByteBudget budget;
    private readonly ILogger<AnalyticsCollector> logger;
    private readonly Cluster.INonceRegistry nonces;
    /// <summary>
    /// Bytes in the analytics folder, or -1 until the first append measures them. Read and written
    /// only under the gate.
    /// </summary>
    private long diskBytes = -1;
    /// <summary>
    /// Keeps the quota warning to one per instance, however many batches are refused. Guarded by
    /// the gate.
    /// </summary>
    private bool quotaLogged;

    public AnalyticsCollector(ServerPaths paths, TimeProvider clock, ServerOptions options, AccessKeyRing keys, ILogger<AnalyticsCollector> logger,
        Cluster.INonceRegistry nonces)
    {
        this.nonces = nonces;
        this.paths = paths;
        this.clock = clock;
        this.options = options;
        this.keys = keys;
        this.logger = logger;
        budget = new ByteBudget(clock, options.RateLimits.Window);
    }

    /// <summary>
    /// The summary covers 7 days when the query names none.
    /// </summary>
    public static void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/analytics/collect", (HttpContext http, AnalyticsCollector collector, RateLimiter limiter) =>
            collector.CollectAsync(http, limiter));
        endpoints.MapGet("/analytics/summary", (HttpContext http, AnalyticsCollector collector, int? days) =>
            collector.SummaryAsync(http, days ?? 7));
    }

    private async Task<IResult> CollectAsync(HttpContext http, RateLimiter limiter)
    {
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!await limiter.TryAcquireAsync("public-addr:" + address, options.RateLimits.PublicPostsPerAddress, http.RequestAborted))
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        var headers = http.Request.Headers;
        string keyId = headers[RequestSignature.KeyHeader].ToString();
        string time = headers[RequestSignature.TimeHeader].ToString();
        // Key and time need only the headers, so a request failing here is refused before its body
        // is read.
        if (!keys.TryGetSecret(keyId, out var secret) || !IsFresh(time))
            return Results.Json(new { message = "unauthorized" }, statusCode: StatusCodes.Status401Unauthorized);
        var body = await BodyReader.ReadAsync(http.Request, options.MaxAnalyticsBytes);
        if (body == null)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        string nonce = headers[RequestSignature.NonceHeader].ToString();
        // Verified over the raw bytes as received, hence before any decoding or parsing.
        if (!RequestSignature.VerifyNonced(secret, CollectName, time, nonce, options.RequireNonce, body, headers[RequestSignature.SignatureHeader].ToString()))
            return Results.Json(new { message = "unauthorized" }, statusCode: StatusCodes.Status401Unauthorized);
        // A batch sent again with the same nonce is a replay: it would count its events twice.
        if (!await nonces.TryUseSignedAsync(keyId, nonce, time, options.ClockSkew, http.RequestAborted))
            return Results.Json(new { message = "replayed" }, statusCode: StatusCodes.Status401Unauthorized);
        // Charged only once the signature is proven, so an unsigned request cannot use up a key's
        // bytes. The key is not charged when the address is already over its limit.
        if (!budget.TrySpend("addr:" + address, body.Length, options.AnalyticsBytesPerAddress)
            || !budget.TrySpend("key:" + keyId, body.Length, options.AnalyticsBytesPerKey))
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        if (!Utf8.IsValid(body))
            return Results.BadRequest(new { message = "not UTF-8" });

        var now = clock.GetUtcNow();
        var lines = new StringBuilder();
        int accepted = 0, rejected = 0;
        try
        {
            // Nesting deeper than 16 levels raises JsonException and ends as "not JSON" for the
            // whole batch.
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            // An object without "events" stays the root itself and fails the array check below.
            var list = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("events", out var inner) ? inner : root;
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxEvents)
                return Results.BadRequest(new { message = $"expected an array of at most {MaxEvents} events" });
            foreach (var e in list.EnumerateArray())
            {
                string line;
                // A failure caught here costs only this event; the rest of the batch goes on.
                try
                {
                    line = AnalyticsEventRecord.ToStoredLine(e, now.ToUnixTimeMilliseconds(), keyId, out _);
                }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
                {
                    line = null; // text that is not valid Unicode
                }
                if (line == null)
                {
                    rejected++;
                    continue;
                }
                lines.Append(line).Append('\n');
                accepted++;
            }
        }
        catch (JsonException)
        {
            return Results.BadRequest(new { message = "not JSON" });
        }

        // With nothing accepted, as for an empty array, no file is touched and the answer is still
        // 202 with its counts.
        if (accepted > 0 && !await AppendAsync(now, lines.ToString(), http.RequestAborted))
            return Results.Json(new { message = "analytics storage full" }, statusCode: StatusCodes.Status507InsufficientStorage);
        return Results.Json(new { accepted, rejected }, statusCode: StatusCodes.Status202Accepted);
    }

    /// <summary>
    /// Appends the batch whole, or returns false and writes nothing when it would exceed the quota.
    /// </summary>
    private async Task<bool> AppendAsync(DateTimeOffset now, string text, CancellationToken cancellationToken)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Directory.CreateDirectory(paths.Analytics);
        // The day is that of receipt on the server's clock. SummaryAsync builds the same name to
        // find the file, so both must change together.
        var file = Path.Combine(paths.Analytics, $"events-{now:yyyy-MM-dd}.jsonl");
        // Waited for outside the try, so that a cancelled wait does not release a gate it never
        // took.
        await gate.WaitAsync(cancellationToken);
        try
        {
            // The folder is walked once; later appends add their own length instead of listing the
            // files again.
            if (diskBytes < 0)
                diskBytes = Directory.EnumerateFiles(paths.Analytics).Sum(f => new FileInfo(f).Length);
            // A quota of 0 or less means no limit. Filling it exactly is allowed: with 900 of 1000
            // bytes used, a batch of 100 fits and one of 101 is refused.
            if (options.MaxAnalyticsDiskBytes > 0 && diskBytes + bytes.Length > options.MaxAnalyticsDiskBytes)
            {
                if (!quotaLogged)
                {
                    quotaLogged = true;
                    logger.LogWarning("Analytics storage reached its quota of {Bytes} bytes; batches are refused", options.MaxAnalyticsDiskBytes);
                }
                return false;
            }
            await using (var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read))
                await stream.WriteAsync(bytes, cancellationToken);
            // Raised only after the write succeeded, so that a refused batch does not count
            // towards the quota.
            diskBytes += bytes.Length;
            return true;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Recounts the stored lines on each call; no totals are kept between calls.
    /// </summary>
    private async Task<IResult> SummaryAsync(HttpContext http, int days)
    {
        var headers = http.Request.Headers;
        string time = headers[RequestSignature.TimeHeader].ToString();
        if (!keys.TryGetSecret(headers[RequestSignature.KeyHeader].ToString(), out var secret) || !IsFresh(time)
            || !RequestSignature.Verify(secret, SummaryName, time, ReadOnlySpan<byte>.Empty, headers[RequestSignature.SignatureHeader].ToString()))
            return Results.Json(new { message = "unauthorized" }, statusCode: StatusCodes.Status401Unauthorized);
        // Bounds the number of files one request can make the server read; 0 or a negative number
        // becomes 1.
        days = Math.Clamp(days, 1, 366);
        var today = clock.GetUtcNow().UtcDateTime.Date;
        var result = new List<object>();
        // Oldest day first, today last: days = 3 gives the offsets 2, 1 and 0. A day without a
        // file is left out of the result rather than listed as empty.
        for (int i = days - 1; i >= 0; i--)
        {
            var day = today.AddDays(-i).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var file = Path.Combine(paths.Analytics, $"events-{day}.jsonl");
            if (!File.Exists(file))
                continue;
            var counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
            await foreach (var line in ReadLinesAsync(file, http.RequestAborted))
            {
                string name = NameOf(line);
                if (name != null)
                    counts[name] = counts.GetValueOrDefault(name) + 1;
            }
            result.Add(new { day, events = counts });
        }
        return Results.Json(new { days = result });
    }

    /// <summary>
    /// Yields one line at a time, so that a large day file is not held in memory as a whole.
    /// </summary>
    private static async IAsyncEnumerable<string> ReadLinesAsync(string file, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken token)
    {
        // Sharing must include writing, or the open would fail while an append has the same file
        // open.
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (await reader.ReadLineAsync(token) is string line)
            yield return line;
    }

    /// <summary>
    /// Null for a line that is not JSON, such as one read while still being written, or whose
    /// "name" is missing or not a string; the summary skips such lines.
    /// </summary>
    private static string NameOf(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private bool IsFresh(string time) => RequestSignature.IsFresh(time, clock.GetUtcNow(), options.ClockSkew);
}
