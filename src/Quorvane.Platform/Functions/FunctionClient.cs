using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quorvane.Engine;
using Quorvane.Rules;

namespace Quorvane.Platform.Functions;

/// <summary>
/// Client of the function service: signs and posts a JSON payload to
/// POST {endpoint}/functions/{name}/invoke and reports the outcome as a <see cref="FunctionInvokeResult"/>.
/// One instance serves every call; calls may overlap.
/// </summary>
public sealed class FunctionClient : IDisposable
{
    private readonly HttpClient http;
    private readonly string accessKeyId;
    private readonly string accessKeySecret;
    private readonly TimeProvider clock;

    public FunctionClient(Uri endpoint, string accessKeyId, string accessKeySecret, TimeSpan requestTimeout,
        HttpMessageHandler handler = null, TimeProvider clock = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (string.IsNullOrEmpty(accessKeyId) || string.IsNullOrEmpty(accessKeySecret))
            throw new ArgumentException("An access key id and secret are required.");
        if (requestTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(requestTimeout));

        Endpoint = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/");
        RequestTimeout = requestTimeout;
        this.accessKeyId = accessKeyId;
        this.accessKeySecret = accessKeySecret;
        this.clock = clock ?? TimeProvider.System;
        // The timeout is enforced per request below, so that it can be told apart from other cancellations.
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public Uri Endpoint { get; }

    public TimeSpan RequestTimeout { get; }

    /// <summary>Invokes a function; never throws: every failure is carried in the result.</summary>
    public async Task<FunctionInvokeResult> InvokeAsync(string functionName, string jsonPayload, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(functionName))
            return FunctionInvokeResult.Failed(functionName, new ArgumentException("A function name is required."));

        byte[] body = Encoding.UTF8.GetBytes(jsonPayload ?? "");
        var uri = new Uri(Endpoint, "functions/" + Uri.EscapeDataString(functionName) + "/invoke");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(RequestTimeout);
        long started = clock.GetTimestamp();
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                // Signed afresh each time: a new time and a new nonce, since the server refuses a nonce it has seen.
                long now = clock.GetUtcNow().ToUnixTimeSeconds();
                using var request = new HttpRequestMessage(HttpMethod.Post, uri);
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                RequestSigner.Sign(request, accessKeyId, accessKeySecret, functionName, now, body);

                using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
                byte[] payload = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (response.StatusCode == HttpStatusCode.TooManyRequests && attempt < MaxAttempts
                    && BackOff(response, attempt, clock.GetUtcNow()) is var wait && clock.GetElapsedTime(started) + wait < RequestTimeout)
                {
                    // The service is full for now: come back when it says, within this call's time.
                    await Task.Delay(wait, timeout.Token).ConfigureAwait(false);
                    continue;
                }
                if (response.StatusCode != HttpStatusCode.OK)
                    return FunctionInvokeResult.Failed(functionName, new FunctionServiceException(status, DescribeStatus(response)));

                string functionError = response.Headers.TryGetValues(RequestSignature.FunctionErrorHeader, out var values)
                    ? string.Join(",", values)
                    : null;
                return new FunctionInvokeResult(functionName, null, status, functionError, payload);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return FunctionInvokeResult.Failed(functionName,
                new TimeoutException($"no answer within {RequestTimeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            return FunctionInvokeResult.Failed(functionName, e);
        }
    }

    /// <summary>Tries of one call refused as "too many requests" (HTTP 429) before the refusal is reported.</summary>
    public const int MaxAttempts = 4;

    /// <summary>
    /// The wait before trying a refused call again: the service's Retry-After (seconds or a date), else a doubling
    /// half second; kept within 0.1 to 10 s, with a little jitter so that refused clients do not all return at once.
    /// </summary>
    internal static TimeSpan BackOff(HttpResponseMessage response, int attempt, DateTimeOffset now)
    {
        var hint = response.Headers.RetryAfter;
        TimeSpan wait = hint?.Delta ?? (hint?.Date is { } date ? date - now : TimeSpan.FromMilliseconds(500 << Math.Min(attempt - 1, 4)));
        wait = TimeSpan.FromMilliseconds(Math.Clamp(wait.TotalMilliseconds, 100, 10_000));
        return wait + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 1 + (int)(wait.TotalMilliseconds / 4)));
    }

    /// <summary>Invokes a function and delivers the result on the engine's main thread.</summary>
    public void Invoke(string functionName, string jsonPayload, Action<FunctionInvokeResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        // Captured here, on the main thread, so the answer goes back to this engine's queue; the
        // operation mark lets a host pace its frames to the call.
        Engine.Engine engine = Engine.Engine.Current;
        MainThreadQueue mainThread = engine.Dispatcher;
        IDisposable inFlight = engine.BeginOperation();
        InvokeAsync(functionName, jsonPayload).ContinueWith(task =>
        {
            mainThread.Post(() => completion(task.Result));
            inFlight.Dispose();
        }, TaskScheduler.Default);
    }

    public void Dispose() => http.Dispose();

    // Names the status without the word "Unauthorized": callers match that word in function errors.
    private static string DescribeStatus(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        return status switch
        {
            401 or 403 => $"request rejected by the service (HTTP {status}): check the access key and the clock",
            404 => $"function not found (HTTP {status})",
            _ => $"service answered HTTP {status}",
        };
    }
}
