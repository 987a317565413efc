/*
 * Signs calls to the server, sends and times them, and keeps their latencies and outcomes per
 * function. CallAsync turns a response or a transport failure into an Answer and adds its time and
 * outcome to the shared Recorder, which passes them to the current Phase and there to the Series
 * of that function. Swap puts a new Phase in place and hands back the old one for its figures. A
 * call cancelled through its own stop token throws instead and leaves no record.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quorvane.Bench.Scale;

/// <summary>How a call ended, as a player sees it.</summary>
enum Outcome { Ok, RuleError, Refused, Failed }

/// <summary>
/// The signed protocol without a game: each call is signed with the key pair and a fresh nonce, sent to one host and
/// timed into the recorder. A refusal ("Too many requests", 429 or 503) carries a retry hint the player honours.
/// </summary>
sealed class ScaleClient(HttpClient http, string keyId, byte[] secret, Recorder recorder)
{
    public readonly record struct Answer(Outcome Outcome, byte[] Body, TimeSpan RetryAfter)
    {
        /// <summary>The answer's record: the gzip payload decoded, or the plain JSON.</summary>
        public JsonElement Json()
        {
            var envelope = JsonDocument.Parse(Body).RootElement;
            if (!envelope.TryGetProperty("payload", out var payload)) return envelope.Clone();
            using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(payload.GetString()!)), CompressionMode.Decompress);
            return JsonDocument.Parse(gzip).RootElement.Clone();
        }
    }

    public async Task<Answer> CallAsync(string function, byte[] body, CancellationToken stop)
    {
        // The function picks the middle part: "login" gives quorvane-login-prod-login, "fetchMap"
        // gives quorvane-game-prod-fetchMap. The full name is both signed and used in the path,
        // while the recorder gets the short one.
        string name = "quorvane-" + (function is "login" or "loginRequest" ? "login" : "game") + "-prod-" + function;
        string time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string hash = Convert.ToHexStringLower(SHA256.HashData(body));
        // The signature covers name, time, nonce and body hash, joined by newlines in this order.
        // The headers and the content below must carry the very same values, or the signature no
        // longer matches the request.
        string signature = Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(name + "\n" + time + "\n" + nonce + "\n" + hash)));
        using var request = new HttpRequestMessage(HttpMethod.Post, $"functions/{name}/invoke") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("X-Quorvane-Key", keyId);
        request.Headers.Add("X-Quorvane-Time", time);
        request.Headers.Add("X-Quorvane-Nonce", nonce);
        request.Headers.Add("X-Quorvane-Signature", signature);
        // The clock starts after hashing and signing and is read once the body has arrived, so a
        // latency holds sending, server time and download but not the client's own preparation.
        long started = Stopwatch.GetTimestamp();
        Answer answer;
        try
        {
            using var response = await http.SendAsync(request, stop);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(stop);
            // Delta is set only when the header gives seconds; a missing header or one with a date
            // ends as zero, meaning no hint.
            var retry = response.Headers.RetryAfter?.Delta ?? TimeSpan.Zero;
            // The refusal statuses are tested first because they are also unsuccessful and would
            // otherwise count as Failed. A successful status can still carry a function error;
            // then the body text decides between Refused, Failed and RuleError.
            if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)
                answer = new Answer(Outcome.Refused, bytes, retry);
            else if (!response.IsSuccessStatusCode)
                answer = new Answer(Outcome.Failed, bytes, retry);
            else if (response.Headers.Contains("X-Quorvane-Function-Error"))
                answer = new Answer(Contains(bytes, "Too many requests") ? Outcome.Refused : Contains(bytes, "Internal error") ? Outcome.Failed : Outcome.RuleError,
                    bytes, retry);
            else
                answer = new Answer(Outcome.Ok, bytes, retry);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !stop.IsCancellationRequested))
        {
            // HttpClient reports its own timeout as TaskCanceledException while stop is not
            // cancelled, so a timeout counts as Failed, with the time waited as its latency.
            answer = new Answer(Outcome.Failed, [], TimeSpan.Zero);
        }
        recorder.Add(function, Stopwatch.GetElapsedTime(started).TotalMilliseconds, answer.Outcome);
        return answer;
    }

    static bool Contains(byte[] body, string text) => body.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;
}

/// <summary>Latencies and outcomes per function, for the phase being measured; swapped out between phases.</summary>
sealed class Recorder
{
    /// <summary>
    /// A call belongs to the phase that is current when it ends, even if it began in the one
    /// before.
    /// </summary>
    volatile Phase current = new();

    public void Add(string function, double milliseconds, Outcome outcome) => current.Add(function, milliseconds, outcome);

    /// <summary>Ends the phase so far and starts the next one; the ended phase's figures.</summary>
    public Phase Swap() => Interlocked.Exchange(ref current, new Phase());

    public sealed class Phase
    {
        readonly ConcurrentDictionary<string, Series> series = new(StringComparer.Ordinal);
        /// <summary>
        /// Starts with the phase and is never stopped, so Elapsed goes on growing after Swap.
        /// </summary>
        readonly Stopwatch wall = Stopwatch.StartNew();

        public TimeSpan Elapsed => wall.Elapsed;
        public IReadOnlyDictionary<string, Series> Series => series;

        public void Add(string function, double milliseconds, Outcome outcome) =>
            series.GetOrAdd(function, _ => new Series()).Add(milliseconds, outcome);

        /// <summary>
        /// Merges the raw samples into a new Series, since quantiles over all functions can't be
        /// worked out from the quantiles of each. The series of the phase stay unchanged.
        /// </summary>
        public Series All()
        {
            var all = new Series();
            foreach (var s in series.Values) all.AddFrom(s);
            return all;
        }
    }

    public sealed class Series
    {
        /// <summary>
        /// Refusals are kept apart so that their times don't shift P; answered takes the other
        /// three outcomes, failures included.
        /// </summary>
        readonly List<double> answered = [], refused = [];
        public long Ok, RuleErrors, Refused, Failed;

        public void Add(double ms, Outcome outcome)
        {
            lock (this)
            {
                (outcome == Outcome.Refused ? refused : answered).Add(ms);
                switch (outcome)
                {
                    case Outcome.Ok: Ok++; break;
                    case Outcome.RuleError: RuleErrors++; break;
                    case Outcome.Refused: Refused++; break;
                    default: Failed++; break;
                }
            }
        }

        public void AddFrom(Series other)
        {
            lock (other)
                lock (this)
                {
                    answered.AddRange(other.answered);
                    refused.AddRange(other.refused);
                    Ok += other.Ok; RuleErrors += other.RuleErrors; Refused += other.Refused; Failed += other.Failed;
                }
        }

        public long Calls => Ok + RuleErrors + Refused + Failed;

        /// <summary>Quantile of the calls that were served (not refused), in milliseconds.</summary>
        public double P(double q) => Quantile(answered, q);

        public double RefusedP(double q) => Quantile(refused, q);

        /// <summary>
        /// Max() throws on an empty list, hence the zero for a side without samples.
        /// </summary>
        public double Max => Math.Max(answered.Count == 0 ? 0 : answered.Max(), refused.Count == 0 ? 0 : refused.Max());

        static double Quantile(List<double> list, double q)
        {
            double[] sorted;
            lock (list) sorted = list.Order().ToArray();
            // Takes the sample at index q * count, cut to a whole number: with 10 samples, 0.5
            // gives index 5, the sixth smallest. For q = 1 the index would be 10, so it is held at
            // the last one, 9. No samples give 0.
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        }
    }
}
