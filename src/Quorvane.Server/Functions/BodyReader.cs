using Microsoft.AspNetCore.Http;

namespace Quorvane.Server.Functions;

/// <summary>Reads a request body up to a bound.</summary>
public static class BodyReader
{
    /// <summary>
    /// The whole body, or null when it is longer than maxBytes (counted in body bytes, with or without a length).
    /// The rest of a refused body is read and dropped up to twice the bound, so that the client gets to read the answer;
    /// the answer then closes the connection.
    /// </summary>
    public static async Task<byte[]> ReadAsync(HttpRequest request, int maxBytes)
    {
        var body = await ReadBoundedAsync(request, maxBytes);
        if (body == null)
        {
            request.HttpContext.Response.Headers.Connection = "close";
            if (!(request.ContentLength > 2L * maxBytes))
                await DrainAsync(request, 2L * maxBytes);
        }
        return body;
    }

    private static async Task DrainAsync(HttpRequest request, long upTo)
    {
        var sink = new byte[16 * 1024];
        long total = 0;
        try
        {
            int read;
            while (total < upTo && (read = await request.Body.ReadAsync(sink, request.HttpContext.RequestAborted)) > 0)
                total += read;
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
        {
            // Past the server's own bound, or the client gave up: the connection closes either way.
        }
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes)
            return null;
        if (request.ContentLength is long known)
            return await ReadKnownAsync(request, (int)known);
        using var buffer = new MemoryStream(request.ContentLength is long n ? (int)n : 4096);
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static async Task<byte[]> ReadKnownAsync(HttpRequest request, int length)
    {
        var body = new byte[length];
        var filled = 0;
        while (filled < length)
        {
            var read = await request.Body.ReadAsync(body.AsMemory(filled), request.HttpContext.RequestAborted);
            if (read == 0)
                return body[..filled];
            filled += read;
        }
        return body;
    }
}
