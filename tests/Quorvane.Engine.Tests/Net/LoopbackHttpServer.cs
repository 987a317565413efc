/*
 * Gives the HttpGet tests canned answers over real sockets. The constructor starts the listener
 * and AcceptLoop, which hands each connection to its own Serve task; Serve reads the request head,
 * asks the handler for an Answer by path, writes it and closes. The stop token ends pending
 * accepts, reads and hangs, while the clients list, locked on itself, lets Dispose close the
 * sockets.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.Engine.Tests.Net;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 and a free port; the handler picks each answer.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// With Hang set, Status and Body are not used: the connection stays open without a reply until
    /// the server stops.
    /// </summary>
    public record Answer(int Status, string Body, bool Hang = false);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<string, Answer> handler;
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> clients = new();

    public LoopbackHttpServer(Func<string, Answer> handler)
    {
        this.handler = handler;
        // Must run before Port is read, because the system assigns the free port only when the
        // listener starts.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Stopping the server makes the pending accept throw, which is the normal way out of
            // the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            lock (clients) clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reads byte by byte up to the blank line that ends the head. A read of 0 means the
            // client has closed.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer, stop.Token) == 0) return;
                head.Append((char)buffer[0]);
            }
            // "GET /version.txt HTTP/1.1" split at spaces has the path at index 1.
            var path = head.ToString().Split(' ')[1];
            var answer = handler(path);
            if (answer.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            // Content-Length counts bytes, not characters: "123|Back soon ü" has 15 characters but
            // 16 bytes in UTF-8.
            var body = Encoding.UTF8.GetBytes(answer.Body);
            var reason = answer.Status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
            var header = $"HTTP/1.1 {answer.Status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
        catch (Exception) { /* client went away or server stopped */ }
        finally { client.Dispose(); }
    }

    public void Dispose()
    {
        // Cancelling first releases the tasks that wait on the token, hanging answers included.
        stop.Cancel();
        listener.Stop();
        lock (clients) foreach (var c in clients) c.Dispose();
    }
}
