using System.Net;
using System.Net.Sockets;

namespace Quorvane.Engine;

/// <summary>
/// An HTTP GET of a small text, polled per frame. It starts at once; its result reaches the main
/// thread through the dispatcher, so <see cref="isDone"/>, <see cref="error"/> and <see cref="text"/>
/// change only at the start of a frame. <see cref="error"/> is null on success.
/// </summary>
public sealed class HttpGet : IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const int MaxResponseBytes = 4 * 1024 * 1024;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    readonly CancellationTokenSource cancel = new();
    readonly Engine engine;
    volatile bool aborted;

    public HttpGet(string url, float timeoutSeconds = 10f)
    {
        engine = Engine.Current;
        this.url = url;
        if (!(timeoutSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), "Timeout must be positive.");
        var operation = engine.BeginOperation();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(operation, "Invalid URL: " + url, "", 0);
            return;
        }
        cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        _ = Task.Run(() => RunAsync(uri, operation));
    }

    public string url { get; }
    public bool isDone { get; private set; }
    /// <summary>Null on success; else "Request timeout", "HTTP/1.1 404 Not Found", "Cannot connect to destination host", ...</summary>
    public string error { get; private set; }
    /// <summary>The body (also for an HTTP error status); empty when nothing was received.</summary>
    public string text { get; private set; }
    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public int responseCode { get; private set; }

    async Task RunAsync(Uri uri, IDisposable operation)
    {
        string err = null, body = "";
        int status = 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                err = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException)
        {
            err = aborted ? AbortedError : TimeoutError;
        }
        catch (HttpRequestException e)
        {
            err = Describe(e);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            err = e.Message;
        }
        Complete(operation, err, body ?? "", status);
    }

    static string Describe(HttpRequestException e)
    {
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        if (socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
            return "Cannot resolve destination host";
        if (socket != null || e.HttpRequestError == HttpRequestError.ConnectionError)
            return "Cannot connect to destination host";
        if (e.HttpRequestError == HttpRequestError.NameResolutionError)
            return "Cannot resolve destination host";
        if (e.Message.Contains("exceeding the configured limit", StringComparison.Ordinal))
            return "Response too large";
        return e.Message;
    }

    void Complete(IDisposable operation, string err, string body, int status)
    {
        engine.Dispatcher.Post(() =>
        {
            operation.Dispose();
            if (isDone) return;
            error = err;
            text = body;
            responseCode = status;
            isDone = true;
        });
    }

    /// <summary>Cancels the request; it completes with "Request aborted" on the next frame.</summary>
    public void Abort()
    {
        aborted = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();
}
