/*
 * Plays a version file host whose answers are scripted request by request, for tests that count
 * fetches and retries. The constructor queues the script, finds a free port and starts Loop in the
 * background; Loop counts each request and hands it to a task of its own, which picks the answer.
 * Dispose cancels the silent requests and then aborts the listener, which ends Loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Quorvane.Game.Tests.app;

/// <summary>A loopback HTTP listener serving a version file: each request takes the next scripted answer (text, status or silence).</summary>
public sealed class VersionFileServer : IDisposable
{
    /// <summary>
    /// Lies outside the HTTP status range, so it cannot clash with a real answer.
    /// </summary>
    public const int Silent = -1;

    readonly HttpListener listener = new();
    readonly ConcurrentQueue<(int status, string text)> answers = new();
    readonly CancellationTokenSource stop = new();
    int requests;

    public VersionFileServer(params (int status, string text)[] script)
    {
        foreach (var answer in script) answers.Enqueue(answer);
        // The listener prefix needs a concrete port, so a short-lived socket on port 0 obtains a
        // free one and is stopped before the listener takes that port.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/prod/version.txt";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref requests);

    public static VersionFileServer Serving(string text) => new((200, text));

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requests);
            // Answering in a separate task keeps a silent request from blocking the accept loop,
            // so a retry is served while the first request still hangs.
            _ = Task.Run(async () =>
            {
                // Answers are taken off the queue while more than one is left, and the last is
                // only peeked at, so it repeats. With silence followed by 200, the first request
                // hangs and every later one gets 200; an empty script gives 404.
                var (status, text) = answers.Count > 1 && answers.TryDequeue(out var next) ? next : answers.TryPeek(out var last) ? last : (404, "");
                try
                {
                    if (status == Silent)
                    {
                        // Cancelling stop makes this delay throw, and the catch below then aborts
                        // the response.
                        await Task.Delay(Timeout.Infinite, stop.Token);
                        return;
                    }
                    context.Response.StatusCode = status;
                    byte[] body = Encoding.UTF8.GetBytes(text);
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
                catch (Exception)
                {
                    try { context.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Abort(); } catch (ObjectDisposedException) { }
    }
}
