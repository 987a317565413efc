/*
 * Carries events from callers to the collector through three stages: an in-memory queue, a spool
 * list mirrored in a file, and batched HTTP posts. Enqueue adds to the queue and signals the
 * background loop, which waits briefly for more events and then pumps: DrainIncoming moves the
 * queue to the spool, SendAsync posts the oldest batch, and Remove takes it out once it is
 * accepted or refused. FlushAsync runs the same pump on demand, and the work semaphore lets one
 * pump run at a time. The list, its sequence numbers and the file are changed under spoolLock,
 * except in the constructor, which loads them before the loop starts.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quorvane.Platform.Functions;
using Quorvane.Rules;

namespace Quorvane.Platform.Analytics;

/// <summary>
/// Sends analytics events to the backend's collector (POST {endpoint}/analytics/collect, signed like a
/// function call, with a fresh nonce, under the name "analytics/collect"). Events are queued without blocking, written to a
/// bounded spool file by a background task and sent from it in order, in batches; while the collector
/// cannot be reached or refuses, they stay in the spool and are retried with growing back-off.
/// </summary>
public sealed class AnalyticsChannel : IDisposable
{
    public const string CollectPath = "analytics/collect";
    /// <summary>
    /// Goes into the request signature, while CollectPath goes into the URL.
    /// </summary>
    public const string SignedName = "analytics/collect";

    private readonly AnalyticsChannelOptions options;
    private readonly TimeProvider clock;
    private readonly HttpClient http;
    private readonly ConcurrentQueue<string> incoming = new();
    /// <summary>
    /// Holds one permit at most. A release beyond that would throw, so Signal releases only when it
    /// turns signalled from 0 to 1.
    /// </summary>
    private readonly SemaphoreSlim wake = new(0, 1);
    /// <summary>
    /// Held for a whole pump, so the loop and FlushAsync cannot send the same batch side by side.
    /// </summary>
    private readonly SemaphoreSlim work = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Guards the spool, nextSeq and the spool file together; it is not held during a network call.
    /// </summary>
    private readonly object spoolLock = new();
    // The spool in memory, oldest first, mirrored by the spool file.
    private readonly LinkedList<(long Seq, string Line)> spool = new();
    private readonly Task loop;
    /// <summary>
    /// Numbers events within this run only. The file does not store the numbers, so loading counts
    /// from zero again.
    /// </summary>
    private long nextSeq;
    private long dropped;
    private bool fullLogged;
    private int signalled;
    private int disposed;

    public AnalyticsChannel(AnalyticsChannelOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (string.IsNullOrEmpty(options.SpoolPath))
            throw new ArgumentException("A spool path is required.", nameof(options));
        clock = options.Clock ?? TimeProvider.System;
        // A handler passed in stays the caller's to dispose.
        http = options.Handler == null ? new HttpClient() : new HttpClient(options.Handler, disposeHandler: false);
        // SendAsync sets its own time limit for each request.
        http.Timeout = Timeout.InfiniteTimeSpan;
        // Must come before the loop starts, as it changes the spool without the lock.
        LoadSpool();
        loop = Task.Run(() => RunAsync(stop.Token));
        // Events left from an earlier run are sent without waiting for a new one.
        if (spool.Count > 0)
            Signal();
    }

    public string Service => options.Service;

    /// <summary>Events waiting in the spool (not counting those still queued in memory).</summary>
    public int Spooled
    {
        get { lock (spoolLock) return spool.Count; }
    }

    /// <summary>Events dropped because the spool was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Batches the collector has accepted.</summary>
    public int BatchesSent => batchesSent;

    private int batchesSent;

    /// <summary>Queues one event; never blocks and never throws.</summary>
    public void Enqueue(AnalyticsEvent e, string userId = null)
    {
        if (e == null || Volatile.Read(ref disposed) != 0)
            return;
        try
        {
            // Turned into text at once, so the event carries the time of this call and not of the
            // sending.
            string line = e.ToJson(options.Service, userId, clock.GetUtcNow());
            // Counted in characters, not bytes. LoadSpool applies the same limit, and Dropped does
            // not include these events.
            if (line.Length > options.MaxEventChars)
            {
                Log("analytics " + options.Service + ": event " + e.Name + " dropped, " + line.Length + " characters");
                return;
            }
            incoming.Enqueue(line);
            Signal();
        }
        catch (Exception ex)
        {
            Log("analytics " + options.Service + ": event " + e.Name + " not queued: " + ex.Message);
        }
    }

    /// <summary>
    /// Writes the queued events to the spool and sends the spool now, regardless of the back-off.
    /// True when everything was delivered.
    /// </summary>
    public async Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        // Waits for a pump already running in the loop, so a flush can take as long as that pump's
        // requests.
        await work.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await PumpAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            work.Release();
        }
    }

    /// <summary>Stops the background task; queued events are written to the spool first.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        stop.Cancel();
        try
        {
            // Needs only spoolLock, so it does not wait for a request still under way.
            DrainIncoming();
        }
        catch (Exception e)
        {
            Log("analytics " + options.Service + ": spool not written at close: " + e.Message);
        }
        // The client is disposed only after the loop has ended, since the loop may still be inside
        // a request. Dispose itself does not wait for that.
        loop.ContinueWith(_ => http.Dispose(), TaskScheduler.Default);
    }

    private void Signal()
    {
        if (Interlocked.Exchange(ref signalled, 1) == 0)
            wake.Release();
    }

    private async Task RunAsync(CancellationToken token)
    {
        TimeSpan retry = options.FirstRetryDelay;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await wake.WaitAsync(token).ConfigureAwait(false);
                // Cleared before draining: an event queued after this point signals again, and one
                // queued before it is picked up by the coming pump.
                Interlocked.Exchange(ref signalled, 0);
                // With less than a full batch queued, waits so that more events can share one
                // request.
                if (incoming.Count < options.BatchSize)
                    await Task.Delay(options.BatchDelay, clock, token).ConfigureAwait(false);

                bool delivered;
                await work.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    delivered = await PumpAsync(token).ConfigureAwait(false);
                }
                finally
                {
                    work.Release();
                }
                if (delivered)
                {
                    retry = options.FirstRetryDelay;
                    continue;
                }
                await BackOffAsync(retry, token).ConfigureAwait(false);
                // Doubles up to the maximum: a first delay of 5 seconds with a limit of 60 gives
                // 5, 10, 20, 40, 60, 60. A delivery resets it.
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, options.MaxRetryDelay.Ticks));
                // Wakes the loop itself, so the retry happens even if no new event arrives.
                Signal();
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log("analytics " + options.Service + ": sender stopped: " + e.Message);
        }
    }

    // Waits out the back-off; events arriving meanwhile still reach the spool file.
    private async Task BackOffAsync(TimeSpan delay, CancellationToken token)
    {
        // A fixed end, so wakes neither shorten nor extend the wait: with 30 seconds to wait, a
        // wake after 12 leaves 18.
        var until = clock.GetUtcNow() + delay;
        while (true)
        {
            var left = until - clock.GetUtcNow();
            if (left <= TimeSpan.Zero)
                return;
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
            var woken = wake.WaitAsync(wait.Token);
            var slept = Task.Delay(left, clock, wait.Token);
            var first = await Task.WhenAny(woken, slept).ConfigureAwait(false);
            // Cancels whichever wait lost. A forgotten wait on the semaphore would swallow a later
            // wake meant for the main loop.
            wait.Cancel();
            token.ThrowIfCancellationRequested();
            if (first == woken && woken.Status == TaskStatus.RanToCompletion)
            {
                Interlocked.Exchange(ref signalled, 0);
                DrainIncoming();
            }
            else
            {
                // The wake that was not taken stays available to the main loop.
                try { await woken.ConfigureAwait(false); Interlocked.Exchange(ref signalled, 0); Signal(); }
                catch (OperationCanceledException) { }
                return;
            }
        }
    }

    /// <summary>
    /// True means the spool was found empty, false that events remain for a later try. With a batch
    /// size of 50, 120 events go out as 50, 50 and 20 before the empty check returns true.
    /// </summary>
    private async Task<bool> PumpAsync(CancellationToken token)
    {
        DrainIncoming();
        // Without an endpoint or keys nothing is sent, but the events have already reached the
        // spool above.
        if (options.Endpoint == null || string.IsNullOrEmpty(options.AccessKeyId) || string.IsNullOrEmpty(options.AccessKeySecret))
            return Spooled == 0;
        while (true)
        {
            List<(long Seq, string Line)> batch;
            // Copies the batch and leaves the events in the spool, so a failed or interrupted send
            // loses nothing. Max keeps a batch size of zero from yielding an empty batch, which
            // would read as all delivered.
            lock (spoolLock)
                batch = spool.Take(Math.Max(1, options.BatchSize)).ToList();
            if (batch.Count == 0)
                return true;
            var outcome = await SendAsync(batch, token).ConfigureAwait(false);
            if (outcome == Outcome.Retry)
                return false;
            if (outcome == Outcome.Refused)
                Log("analytics " + options.Service + ": the collector refused a batch of " + batch.Count + " events as malformed; dropped");
            else
                Interlocked.Increment(ref batchesSent);
            Remove(batch);
            // Picks up events that arrived during the request, so this pump sends them too.
            DrainIncoming();
        }
    }

    /// <summary>
    /// Sent and Refused both take the batch out of the spool; Retry leaves it there and ends the
    /// pump.
    /// </summary>
    private enum Outcome { Sent, Refused, Retry }

    private async Task<Outcome> SendAsync(List<(long Seq, string Line)> batch, CancellationToken token)
    {
        // Each line is already a JSON object, so joining them with commas gives
        // {"events":[{...},{...}]}.
        var json = new StringBuilder("{\"events\":[");
        for (int i = 0; i < batch.Count; i++)
            json.Append(i == 0 ? "" : ",").Append(batch[i].Line);
        json.Append("]}");
        byte[] body = Encoding.UTF8.GetBytes(json.ToString());
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Without the closing slash, resolving the relative path would replace the last segment:
        // /api would give /analytics/collect instead of /api/analytics/collect.
        var endpoint = options.Endpoint.AbsoluteUri.EndsWith('/') ? options.Endpoint : new Uri(options.Endpoint.AbsoluteUri + "/");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(endpoint, CollectPath));
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            // Signs the same bytes that are sent, so the body must not change after this.
            RequestSigner.Sign(request, options.AccessKeyId, options.AccessKeySecret, SignedName, now, body);
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return Outcome.Sent;
            // A malformed batch would be refused forever; everything else may pass later.
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge)
                return Outcome.Refused;
            Log("analytics " + options.Service + ": collector answered HTTP " + (int)response.StatusCode + "; kept for later");
            return Outcome.Retry;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Only the caller's cancellation leaves here. A request that hit its own time limit
            // falls to the next catch and is retried.
            throw;
        }
        catch (Exception e)
        {
            Log("analytics " + options.Service + ": collector not reached (" + e.GetType().Name + "); kept for later");
            return Outcome.Retry;
        }
    }

    private void DrainIncoming()
    {
        if (incoming.IsEmpty)
            return;
        // Dequeuing inside the lock keeps queue order in the spool even when the loop, a flush and
        // Dispose drain at the same time.
        lock (spoolLock)
        {
            var added = new List<string>();
            while (incoming.TryDequeue(out var line))
            {
                spool.AddLast((nextSeq++, line));
                added.Add(line);
            }
            // Trimming removes lines from the start of the file, which needs a full rewrite;
            // otherwise appending the new lines is enough.
            if (TrimToBound())
                RewriteSpool();
            else
                AppendSpool(added);
        }
    }

    private bool TrimToBound()
    {
        // With a limit of 1000 and 1003 events, over is 3 and the three oldest go. Callers rewrite
        // the file when this returns true.
        int over = spool.Count - Math.Max(1, options.MaxSpoolEvents);
        if (over <= 0)
            return false;
        for (int i = 0; i < over; i++)
            spool.RemoveFirst();
        Interlocked.Add(ref dropped, over);
        if (!fullLogged)
        {
            // Never reset, so a full spool is logged once per channel while Dropped goes on
            // counting.
            fullLogged = true;
            Log("analytics " + options.Service + ": spool full (" + options.MaxSpoolEvents + " events); dropping the oldest events");
        }
        return true;
    }

    private void Remove(List<(long Seq, string Line)> sent)
    {
        // Matches by number rather than taking the first few: if 4, 5 and 6 were sent and trimming
        // dropped 4 meanwhile, only 5 and 6 are removed here.
        var seqs = sent.Select(s => s.Seq).ToHashSet();
        lock (spoolLock)
        {
            for (var node = spool.First; node != null;)
            {
                // Read before the removal, because a removed node loses its link to the next.
                var next = node.Next;
                if (seqs.Contains(node.Value.Seq))
                    spool.Remove(node);
                node = next;
            }
            RewriteSpool();
        }
    }

    private void LoadSpool()
    {
        try
        {
            if (!File.Exists(options.SpoolPath))
                return;
            // Skips lines that are not a whole object in braces, such as one cut short while being
            // written, and lines over the size limit. The JSON inside is not checked.
            foreach (var line in File.ReadLines(options.SpoolPath))
                if (line.Length > 1 && line.Length <= options.MaxEventChars && line[0] == '{' && line[^1] == '}')
                    spool.AddLast((nextSeq++, line));
            if (TrimToBound())
                RewriteSpool();
        }
        catch (Exception e)
        {
            Log("analytics " + options.Service + ": spool not read: " + e.Message);
        }
    }

    /// <summary>
    /// On failure the lines stay in the in-memory spool, and the next successful rewrite puts them
    /// in the file.
    /// </summary>
    private void AppendSpool(List<string> lines)
    {
        try
        {
            if (!SpoolFolderExists())
                return;
            File.AppendAllLines(options.SpoolPath, lines);
        }
        catch (Exception e)
        {
            Log("analytics " + options.Service + ": spool not written: " + e.Message);
        }
    }

    private void RewriteSpool()
    {
        try
        {
            string path = Path.GetFullPath(options.SpoolPath);
            if (!SpoolFolderExists())
                return;
            // Written beside the real file and then moved over it, so a write that breaks off
            // leaves the previous spool intact.
            string temp = path + ".tmp";
            File.WriteAllLines(temp, spool.Select(s => s.Line));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log("analytics " + options.Service + ": spool not written: " + e.Message);
        }
    }

    // The data folder belongs to the app: a folder that is gone is not made again here (the events stay in memory).
    private bool SpoolFolderExists()
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(options.SpoolPath));
        if (Directory.Exists(folder))
            return true;
        Log("analytics " + options.Service + ": spool folder " + folder + " is missing; events kept in memory");
        return false;
    }

    /// <summary>
    /// Runs on callers' threads as well as the background task, and sometimes with spoolLock held,
    /// so a slow handler delays draining and readers of Spooled.
    /// </summary>
    private void Log(string line)
    {
        try
        {
            options.Log?.Invoke(line);
        }
        catch
        {
            // Logging never fails the sender.
        }
    }
}
