/*
 * Stands in for the function service over real HTTP, so that client code can be tested against
 * chosen replies and failures. A test constructs the server, registers replies with On, and calls
 * through a client from CreateClient that shares its key pair. AcceptLoop hands each incoming
 * context to Serve, which checks path and signature, records the request, looks up the handler by
 * function name and acts on the Reply it returns. The script and the request log are shared
 * between the test and the serving tasks, so both are concurrent collections. Dispose ends the
 * loop and releases hanging replies.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quorvane.Platform.Functions;
using Quorvane.Rules;

namespace Quorvane.Game.Tests.backend;

/// <summary>
/// A loopback HTTP server that speaks the function-service protocol (signature checked on every
/// request) and answers each function from a script: payloads, function errors, silence or a dropped
/// connection. Used where the real backend cannot be made to misbehave.
/// </summary>
public sealed class ScriptedFunctionServer : IDisposable
{
    public const string KeyId = "test-key";
    public const string Secret = "test-secret-0123456789";

    private readonly HttpListener listener = new();
    /// <summary>
    /// Assigning a name again replaces its handler, so a test can change a function's behaviour
    /// between calls.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Received, Reply>> script = new();
    /// <summary>
    /// Holds requests that passed the signature check; a rejected one gets a 401 and leaves no
    /// entry.
    /// </summary>
    private readonly ConcurrentQueue<Received> received = new();
    private readonly CancellationTokenSource stop = new();

    /// <summary>
    /// The listener starts before the accept loop is launched, so a client may connect as soon as
    /// the constructor returns.
    /// </summary>
    public ScriptedFunctionServer()
    {
        int port = FreePort();
        Endpoint = new Uri($"http://127.0.0.1:{port}/");
        listener.Prefixes.Add(Endpoint.AbsoluteUri);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Uri Endpoint { get; }

    /// <summary>
    /// Copies the queue on each read, so a list already taken does not grow as more requests
    /// arrive.
    /// </summary>
    public IReadOnlyList<Received> Requests => received.ToArray();

    /// <summary>
    /// Evaluated lazily: enumerating the result again later also picks up requests that arrived in
    /// between.
    /// </summary>
    public IEnumerable<Received> RequestsTo(string functionName) => received.Where(r => r.FunctionName == functionName);

    public FunctionClient CreateClient(TimeSpan? timeout = null) =>
        new(Endpoint, KeyId, Secret, timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>Answers a function; the handler may use the request and count calls.</summary>
    public void On(string functionName, Func<Received, Reply> handler) => script[functionName] = handler;

    public void On(string functionName, Reply reply) => On(functionName, _ => reply);

    /// <summary>
    /// Cancelling comes first so that the accept loop sees a requested stop when the abort breaks
    /// its pending wait. The same token wakes replies that are hanging.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        try
        {
            listener.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            // Serving runs on its own task, so a hanging reply does not keep the loop from
            // accepting the next call.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            byte[] bytes = body.ToArray();
            string[] segments = context.Request.Url!.AbsolutePath.Trim('/').Split('/');
            // "/functions/quorvane-game-tutorial/invoke" splits into three segments and the middle
            // one is the name. Another shape leaves the name null, which ends in the 401 below.
            string name = segments.Length == 3 && segments[0] == "functions" && segments[2] == "invoke" ? Uri.UnescapeDataString(segments[1]) : null;

            string time = context.Request.Headers[RequestSignature.TimeHeader];
            // The checks short-circuit, so the signature is computed only once the name and time
            // are usable. The clock may differ by up to 299 whole seconds either way; 300 is
            // refused. The signature covers the raw body bytes, which is why the body is read
            // first.
            bool signed = name != null
                && context.Request.Headers[RequestSignature.KeyHeader] == KeyId
                && long.TryParse(time, out long seconds)
                && Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - seconds) < 300
                && context.Request.Headers[RequestSignature.SignatureHeader] == RequestSignature.Compute(Secret, name, seconds, context.Request.Headers[RequestSignature.NonceHeader], bytes);
            if (!signed)
            {
                await Write(context, 401, null, Encoding.UTF8.GetBytes("{\"error\":\"unauthorized\"}"));
                return;
            }

            var request = new Received(name, Encoding.UTF8.GetString(bytes));
            // Queued before the handler runs, so a handler that counts requests already finds its
            // own among them. A function without a script is recorded too, then answered with 404.
            received.Enqueue(request);
            Reply reply = script.TryGetValue(name, out var handler) ? handler(request) : Reply.Status(404);
            switch (reply.Kind)
            {
                case ReplyKind.Hang:
                    // This wait ends only by cancellation, which throws; the catch below then
                    // aborts the response.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                case ReplyKind.Drop:
                    // Promise a body, send part of it, then drop the connection.
                    context.Response.StatusCode = 200;
                    // 1000 bytes are announced but 16 are written, so the client sees a 200 status
                    // and then loses the connection in mid-body.
                    context.Response.ContentLength64 = 1000;
                    await context.Response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes("{\"payload\":\"H4sI"));
                    await context.Response.OutputStream.FlushAsync();
                    context.Response.Abort();
                    return;
                default:
                    // Must be set before Write, which sends the headers and closes the response.
                    if (reply.RetryAfter != null)
                        context.Response.Headers["Retry-After"] = reply.RetryAfter;
                    await Write(context, reply.StatusCode, reply.FunctionError, reply.Body);
                    return;
            }
        }
        catch (Exception)
        {
            // Reached by a throwing handler, a cancelled hang or a lost client. Nobody awaits this
            // task, so a failing abort is swallowed as well.
            try
            {
                context.Response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    /// <summary>
    /// Status, headers and length are set before the first body byte, because they cannot change
    /// once sending has begun. A null body becomes a reply of length zero.
    /// </summary>
    private static async Task Write(HttpListenerContext context, int status, string functionError, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        if (functionError != null)
            context.Response.Headers[RequestSignature.FunctionErrorHeader] = functionError;
        body ??= Array.Empty<byte>();
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The probe is stopped before returning so that
    /// the listener can bind that number.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public sealed record Received(string FunctionName, string Json)
    {
        /// <summary>
        /// Parses anew on each access and throws if the request text is not JSON.
        /// </summary>
        public JsonElement Body => JsonDocument.Parse(Json).RootElement;
    }

    public enum ReplyKind { Answer, Hang, Drop }

    /// <summary>
    /// Hang and Drop look at Kind alone, so their factories fill the other values with 0 and null.
    /// </summary>
    public sealed record Reply(ReplyKind Kind, int StatusCode, string FunctionError, byte[] Body, string RetryAfter = null)
    {
        /// <summary>The service is full: 429 with a Retry-After of so many seconds.</summary>
        public static Reply Overloaded(int retryAfterSeconds) =>
            new(ReplyKind.Answer, 429, null, Encoding.UTF8.GetBytes("{\"message\":\"Too many requests\"}"), retryAfterSeconds.ToString());

        public static Reply Plain(string json) => new(ReplyKind.Answer, 200, null, Encoding.UTF8.GetBytes(json));

        public static Reply Raw(byte[] body) => new(ReplyKind.Answer, 200, null, body);

        /// <summary>The record's JSON gzipped and wrapped in a CompressedPayloadResponse.</summary>
        public static Reply Compressed(string json) => Plain(JsonSerializer.Serialize(new { payload = Gzip64(json) }));

        /// <summary>
        /// A function error still has status 200; the error header is what sets it apart from a
        /// normal answer. The anonymous type's member names become the JSON property names, so
        /// renaming them changes the reply.
        /// </summary>
        public static Reply Error(string errorMessage) => new(ReplyKind.Answer, 200, "Unhandled",
            Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { errorMessage, errorType = "Error", stackTrace = Array.Empty<string>() })));

        public static Reply ErrorBody(string body) => new(ReplyKind.Answer, 200, "Unhandled", Encoding.UTF8.GetBytes(body));

        public static Reply Status(int status) => new(ReplyKind.Answer, status, null, Encoding.UTF8.GetBytes("{}"));

        public static Reply Hang() => new(ReplyKind.Hang, 0, null, null);

        public static Reply Drop() => new(ReplyKind.Drop, 0, null, null);
    }

    /// <summary>
    /// The gzip stream is disposed before the bytes are read, because its last block and trailer
    /// are written on disposal.
    /// </summary>
    public static string Gzip64(string json)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(output.ToArray());
    }
}
