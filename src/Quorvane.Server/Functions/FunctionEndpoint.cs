/*
 * Takes one signed HTTP call from arrival to answer. InvokeAsync holds a place in the call gate
 * around ServeAsync, which checks key and time, body size, signature, nonce and function name in
 * that order. RunAsync then parses the body, runs the function and turns its exceptions into
 * results, which AnswerAsync writes. Refusals carry a 4xx status and a "message" field, while
 * function results, errors included, go out as 200. An overload raised inside a function passes
 * through RunAsync and becomes a 429.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Cluster;
using Quorvane.Server.Hosting;
using Quorvane.Server.Observability;
using Quorvane.Rules;

namespace Quorvane.Server.Functions;

/// <summary>POST /functions/{name}/invoke: checks the signature, runs the function, writes its answer.</summary>
public sealed class FunctionEndpoint
{
    private readonly FunctionRegistry registry;
    private readonly AccessKeyRing keys;
    private readonly TimeProvider clock;
    private readonly ServerOptions options;
    private readonly FunctionMetrics metrics;
    private readonly ILogger<FunctionEndpoint> logger;
    /// <summary>
    /// Not used here directly: it goes into the FunctionContext, from which functions resolve what
    /// they need.
    /// </summary>
    private readonly IServiceProvider services;
    private readonly Cluster.INonceRegistry nonces;
    private readonly CallGate gate;

    public FunctionEndpoint(FunctionRegistry registry, AccessKeyRing keys, TimeProvider clock, ServerOptions options,
        FunctionMetrics metrics, ILogger<FunctionEndpoint> logger, IServiceProvider services, Cluster.INonceRegistry nonces, CallGate gate)
    {
        this.gate = gate;
        this.nonces = nonces;
        this.services = services;
        this.registry = registry;
        this.keys = keys;
        this.clock = clock;
        this.options = options;
        this.metrics = metrics;
        this.logger = logger;
    }

    public async Task InvokeAsync(HttpContext http, string name)
    {
        // Refused before anything is read: a full host answers at once rather than queueing.
        if (!gate.TryEnter())
        {
            await RefuseOverloadedAsync(http);
            return;
        }
        // TryEnter stays outside this try, so a refused call never gives back a place it did not
        // take. The place is held until the answer is written, or until ServeAsync throws.
        try
        {
            await ServeAsync(http, name);
        }
        finally
        {
            gate.Exit();
        }
    }

    /// <summary>
    /// The order matters: header checks cost no body read, the nonce is used only once the
    /// signature holds, and only a signed, fresh call can learn whether a function exists.
    /// </summary>
    private async Task ServeAsync(HttpContext http, string name)
    {
        var headers = http.Request.Headers;
        var time = headers[RequestSignature.TimeHeader].ToString();
        // An unknown key and a stale time get the same answer, so the caller cannot tell which
        // check failed.
        if (!keys.TryGetSecret(headers[RequestSignature.KeyHeader].ToString(), out var secret) || !IsFresh(time))
        {
            await RefuseAsync(http, StatusCodes.Status401Unauthorized, "unauthorized");
            return;
        }

        var body = await BodyReader.ReadAsync(http.Request, options.MaxBodyBytes);
        if (body == null)
        {
            await RefuseAsync(http, StatusCodes.Status413PayloadTooLarge, "too large");
            return;
        }
        var nonce = headers[RequestSignature.NonceHeader].ToString();
        // Needs the body, so it cannot run before the read. A failure here looks the same to the
        // caller as an unknown key.
        if (!RequestSignature.VerifyNonced(secret, name, time, nonce, options.RequireNonce, body, headers[RequestSignature.SignatureHeader].ToString()))
        {
            await RefuseAsync(http, StatusCodes.Status401Unauthorized, "unauthorized");
            return;
        }
        bool fresh;
        // Once the client has gone, the filter lets the exception leave this method, since nobody
        // is left to answer.
        try
        {
            fresh = await nonces.TryUseSignedAsync(headers[RequestSignature.KeyHeader].ToString(), nonce, time, options.ClockSkew, http.RequestAborted);
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The nonce could not be recorded (the database is away): the call fails like any other that needs it.
            logger.LogError(e, "Recording the nonce of {Function} failed", name);
            await AnswerAsync(http, FunctionResult.Error(Errors.InternalError, "InternalError"));
            return;
        }
        if (!fresh)
        {
            await RefuseAsync(http, StatusCodes.Status401Unauthorized, "replayed");
            return;
        }
        if (!registry.TryGet(name, out var function))
        {
            await RefuseAsync(http, StatusCodes.Status404NotFound, "function not found");
            return;
        }

        // Long chains are parsed and verified a few at a time, so that they never crowd out everyone else's calls.
        using var heavy = await gate.EnterHeavyAsync(body.Length, http.RequestAborted);
        // Null means no heavy place was given. The nonce has been used by now, so the order of
        // these two steps decides what a refused call has already spent.
        if (heavy == null)
        {
            await RefuseOverloadedAsync(http);
            return;
        }
        // Timing starts after the body read, the nonce and the wait for a heavy place, so the
        // observed seconds cover RunAsync alone.
        var started = Stopwatch.GetTimestamp();
        var queries = Storage.QueryCounter.Begin();
        FunctionResult result;
        // Nothing has been written to the response yet, so an overload can still set its own
        // status. Such a call skips Observe and is counted as a refusal instead.
        try
        {
            using (metrics.Started())
                result = await RunAsync(http, name, function, body);
        }
        catch (OverloadedException)
        {
            await RefuseOverloadedAsync(http);
            return;
        }
        metrics.Observe(name, result.IsError, Stopwatch.GetElapsedTime(started).TotalSeconds, queries.Queries);
        await AnswerAsync(http, result);
    }

    /// <summary>
    /// A function error keeps status 200 and is told apart by the extra header. Headers must be set
    /// before the first body write, which sends them.
    /// </summary>
    private static async Task AnswerAsync(HttpContext http, FunctionResult result)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json";
        if (result.IsError)
            http.Response.Headers[RequestSignature.FunctionErrorHeader] = "Unhandled";
        http.Response.ContentLength = result.Payload.Length;
        await http.Response.Body.WriteAsync(result.Payload, http.RequestAborted);
    }

    private async Task<FunctionResult> RunAsync(HttpContext http, string name, IFunction function, byte[] body)
    {
        try
        {
            // Inclusive: a body of exactly HeavyBodyBytes is heavy. The flag also goes into the
            // context, where GameFunction uses it to move its own parsing and Prepare through
            // ApartAsync.
            var heavy = body.Length >= CallGate.HeavyBodyBytes;
            // The same depth limit as WireJson. Deeper nesting throws JsonException, answered
            // below as InvalidRequest.
            var options = new JsonDocumentOptions { MaxDepth = 32 };
            // The document is disposed when this method returns, so a function must not keep the
            // JsonElement, or anything that reads it lazily, beyond its own call.
            using var document = heavy ? await CallGate.ApartAsync(() => JsonDocument.Parse(body, options)) : JsonDocument.Parse(body, options);
            // Functions and what they use are singletons: no per-request scope is needed.
            var context = new FunctionContext(name, services,
                http.Connection.RemoteIpAddress?.ToString() ?? "", logger, http.RequestAborted) { Heavy = heavy };
            var result = await function.InvokeAsync(context, document.RootElement);
            // Written here, after the unit of work, so that a fault in writing it is answered like any other.
            _ = result.Payload;
            return result;
        }
        catch (FunctionException e)
        {
            // The message reaches the caller word for word. For example, GameFunction's rate limit
            // throws FunctionException and gives a 200 with an error payload, whereas its missing
            // user slot throws OverloadedException and gives a 429.
            return FunctionResult.Error(e.Message, e.ErrorType);
        }
        catch (JsonException)
        {
            return FunctionResult.Error(Errors.InvalidRequest);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // Only for a client that went away, and not logged. A cancellation from any other
            // source falls through to the last catch and is logged as a failure.
            return FunctionResult.Error(Errors.InternalError, "Cancelled");
        }
        catch (Exception e) when (e is not OverloadedException)
        {
            // Details stay in the log; the caller learns only that it failed.
            logger.LogError(e, "Function {Function} failed", name);
            return FunctionResult.Error(Errors.InternalError, "InternalError");
        }
    }

    /// <summary>429 "Too many requests" with a retry hint, which the game's function client honours by backing off.</summary>
    private Task RefuseOverloadedAsync(HttpContext http)
    {
        http.Response.Headers.RetryAfter = RetryAfter;
        metrics.Count("http_refused_total", "429");
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.ContentType = "application/json";
        http.Response.ContentLength = OverloadedBody.Length;
        // Written once: a host past capacity refuses thousands of calls a second.
        return http.Response.Body.WriteAsync(OverloadedBody, http.RequestAborted).AsTask();
    }

    private static readonly string RetryAfter = CallGate.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Has the same shape as the bodies RefuseAsync writes, so a client can read every refusal
    /// alike.
    /// </summary>
    private static readonly byte[] OverloadedBody = JsonSerializer.SerializeToUtf8Bytes(new { message = Errors.TooManyRequests });

    /// <summary>
    /// ClockSkew is also passed to the nonce registry, so changing that option affects both the
    /// time check and the nonce check.
    /// </summary>
    private bool IsFresh(string time) => RequestSignature.IsFresh(time, clock.GetUtcNow(), options.ClockSkew);

    /// <summary>
    /// For refusals made before the function runs. Each is counted under its status code, so 401
    /// covers bad keys, stale times, bad signatures and replays together.
    /// </summary>
    private Task RefuseAsync(HttpContext http, int status, string message)
    {
        metrics.Count("http_refused_total", status.ToString(CultureInfo.InvariantCulture));
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        return http.Response.WriteAsync(JsonSerializer.Serialize(new { message }));
    }
}
