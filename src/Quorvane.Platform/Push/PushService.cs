/*
 * Keeps one long-lived connection to a push server on a background task and posts what arrives to
 * the main-thread queue. Start launches RunAsync, which owns the HTTP client while LoopAsync
 * repeats: register if there is no token, read the stream until it ends or fails, wait, try again.
 * Token carries state between rounds, so a reconnect reuses it until the server refuses it.
 * Dispose cancels the shared stop token, which ends whichever step is waiting.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.Platform.Push;

/// <summary>
/// Push-message client: registers the device for a token (POST {endpoint}/push/register), then reads
/// the server-sent-events stream (GET {endpoint}/push/stream) and hands each message to the main thread.
/// A dropped stream is reopened with growing back-off; a refused token is replaced by a new registration.
/// </summary>
public sealed class PushService : IDisposable
{
    public const string TokenHeader = "X-Quorvane-Push-Token";

    private readonly Uri endpoint;
    private readonly string deviceId;
    private readonly Action<string> onToken;
    private readonly Action<PushMessage> onMessage;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    private readonly TimeSpan firstRetryDelay;
    private readonly TimeSpan maxRetryDelay;
    /// <summary>
    /// Null until Start; it also decides whether Dispose or the loop disposes the HTTP client.
    /// </summary>
    private Task loop;
    private MainThreadQueue mainThread;

    public PushService(Uri endpoint, string deviceId, Action<string> onToken, Action<PushMessage> onMessage,
        HttpMessageHandler handler = null, TimeSpan? firstRetryDelay = null, TimeSpan? maxRetryDelay = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (string.IsNullOrEmpty(deviceId))
            throw new ArgumentException("A device id is required.", nameof(deviceId));
        // Relative addresses replace whatever follows the last slash of the base: with "/api" the
        // request would go to "/push/register", with "/api/" it goes to "/api/push/register".
        this.endpoint = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/");
        this.deviceId = deviceId;
        this.onToken = onToken ?? (_ => { });
        this.onMessage = onMessage ?? (_ => { });
        this.firstRetryDelay = firstRetryDelay ?? TimeSpan.FromSeconds(1);
        this.maxRetryDelay = maxRetryDelay ?? TimeSpan.FromSeconds(60);
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        // No client-wide limit: registration sets its own, and the stream request is ended only by
        // the stop token.
        http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>The current registration token (null until registered). Read from any thread.</summary>
    public string Token { get; private set; }

    /// <summary>How many times the stream has been opened; for diagnostics.</summary>
    public int Connections => connections;

    private int connections;

    /// <summary>Creates a service and starts it in the background; call on the main thread.</summary>
    public static PushService Start(Uri endpoint, string deviceId, Action<string> onToken, Action<PushMessage> onMessage)
    {
        var service = new PushService(endpoint, deviceId, onToken, onMessage);
        service.Start();
        return service;
    }

    /// <summary>Starts the background loop; tokens and messages are delivered to the calling main thread.</summary>
    public void Start()
    {
        // The field is never cleared, so an instance can be started once.
        if (loop != null)
            throw new InvalidOperationException("The push service is already started.");
        // Set before the task starts, because the loop posts its callbacks through this queue.
        mainThread = MainThread.Queue;
        // The stop token goes to RunAsync but not to Task.Run, so even after an early cancel the
        // body runs and its finally block disposes the client.
        loop = Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>Stops the background loop without waiting for it (it may be called on the main thread).</summary>
    public void Dispose()
    {
        stop.Cancel();
        // Once started, the loop may still be using the client, so RunAsync disposes it on the way
        // out.
        if (loop == null)
            http.Dispose();
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            await LoopAsync(token).ConfigureAwait(false);
        }
        finally
        {
            http.Dispose();
        }
    }

    private async Task LoopAsync(CancellationToken token)
    {
        TimeSpan delay = firstRetryDelay;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (Token == null)
                    await RegisterAsync(token).ConfigureAwait(false);
                bool receivedAny = await ReadStreamAsync(token).ConfigureAwait(false);
                // True means the stream opened and ended normally, even if it carried no message;
                // the wait then starts over from the first delay.
                if (receivedAny)
                    delay = firstRetryDelay;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A registration timeout is also a cancellation, but the stop token is not set
                // then, so it lands here and is retried like any network or parsing error.
                Debug.LogWarning("[ZRK] PushService.run " + e.Message);
            }

            try
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Doubles after each wait up to the maximum; the defaults give 1, 2, 4, 8, 16, 32, 60,
            // 60 seconds.
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, maxRetryDelay.Ticks));
        }
    }

    private async Task RegisterAsync(CancellationToken token)
    {
        // Linked, so either a stop or the 30 seconds cancels both the request and the reading of
        // its body.
        using var registerTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        registerTimeout.CancelAfter(TimeSpan.FromSeconds(30));
        using HttpResponseMessage response = await http.PostAsJsonAsync(new Uri(endpoint, "push/register"),
            new Dictionary<string, string> { ["deviceId"] = deviceId }, registerTimeout.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"push registration answered HTTP {(int)response.StatusCode}");
        using JsonDocument document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(registerTimeout.Token).ConfigureAwait(false));
        string received = document.RootElement.TryGetProperty("token", out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
        if (string.IsNullOrEmpty(received))
            throw new InvalidDataException("push registration answered without a token");
        Token = received;
        // Posts the local value, since Token may already be null again when the main thread runs
        // the callback.
        mainThread.Post(() => onToken(received));
    }

    /// <summary>Reads the stream until it ends; true when it was opened successfully.</summary>
    private async Task<bool> ReadStreamAsync(CancellationToken token)
    {
        // The request completes as soon as the headers are in; waiting for the whole body would
        // hold back messages until the server closed the stream.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(endpoint, "push/stream"));
        request.Headers.Add(TokenHeader, Token);
        request.Headers.Accept.ParseAdd("text/event-stream");
        using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.NotFound)
        {
            // The token is no longer known to the server: register again.
            Token = null;
            // Throwing sends control through the loop's back-off, so the new registration happens
            // after a wait and not at once.
            throw new HttpRequestException($"push stream refused the token (HTTP {(int)response.StatusCode})");
        }
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"push stream answered HTTP {(int)response.StatusCode}");

        // Counts only accepted streams; atomic because the loop writes it while other threads may
        // read Connections.
        Interlocked.Increment(ref connections);
        await using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var data = new StringBuilder();
        while (true)
        {
            string line = await reader.ReadLineAsync(token).ConfigureAwait(false);
            // End of stream; data lines not yet closed by a blank line are dropped.
            if (line == null)
                return true;
            if (line.Length == 0)
            {
                // A blank line ends an event. Without collected data, as after a heartbeat, there
                // is nothing to dispatch.
                if (data.Length > 0)
                    Dispatch(data.ToString());
                data.Clear();
            }
            else if (line.StartsWith(':'))
            {
                // heartbeat comment
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                // Several data lines of one event are joined by line breaks: "data: {" and "data:
                // }" give "{", a line break and "}". Lines with other field names are ignored.
                if (data.Length > 0)
                    data.Append('\n');
                ReadOnlySpan<char> value = line.AsSpan(5);
                // Removes one leading space only; further spaces belong to the value.
                data.Append(value.StartsWith(" ") ? value[1..] : value);
            }
        }
    }

    /// <summary>
    /// Parses on the loop's thread, leaving only the callback to the main thread. Unreadable JSON
    /// is logged and dropped here, so one bad message does not break the stream.
    /// </summary>
    private void Dispatch(string json)
    {
        PushMessage message;
        try
        {
            message = PushMessage.Parse(json);
        }
        catch (JsonException e)
        {
            Debug.LogWarning("[ZRK] PushService.dispatch unreadable message: " + e.Message);
            return;
        }
        mainThread.Post(() => onMessage(message));
    }
}
