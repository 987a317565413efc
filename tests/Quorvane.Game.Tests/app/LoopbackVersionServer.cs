/*
 * Gives the network check a real HTTP endpoint on the local machine that answers with one fixed
 * status or stays silent. The constructor starts listening and runs acceptLoop in the background,
 * which serves one connection after another until Dispose stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.Game.Tests.app;

/// <summary>A loopback HTTP server that answers the version file with a status, or never answers.</summary>
public sealed class LoopbackVersionServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which url then reads back from the listener.
    /// </summary>
    readonly TcpListener listener = new TcpListener(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps unanswered clients referenced and open, so the caller runs into its own timeout rather
    /// than a closed connection; Dispose closes them.
    /// </summary>
    readonly List<TcpClient> held = new List<TcpClient>();
    readonly int status;
    public int requests;

    /// <param name="status">HTTP status to answer with; 0 keeps every connection open without answering.</param>
    public LoopbackVersionServer(int status)
    {
        this.status = status;
        listener.Start();
        _ = Task.Run(acceptLoop);
    }

    public string url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/prod/version.txt";

    async Task acceptLoop()
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener makes the pending accept throw, and that is how the loop ends.
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requests);
            if (status == 0)
            {
                lock (held) held.Add(client);
                continue;
            }
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                await stream.ReadAsync(buffer);
                var body = "1.0.0";
                var reply = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
