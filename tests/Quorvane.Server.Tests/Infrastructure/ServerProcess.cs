/*
 * Starts the built server with the dotnet command and learns its address from a file the server
 * writes. StartAsync returns only when that file has content, so Endpoint is known from then on.
 * The server uses TestServer's access key, so a client from TestServer.ForRemote can call it.
 */
using System.Diagnostics;

namespace Quorvane.Server.Tests.Infrastructure;

/// <summary>The server binary in a process of its own, for tests that kill it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri endpoint)
    {
        this.process = process;
        Endpoint = endpoint;
    }

    public Uri Endpoint { get; }

    public static async Task<ServerProcess> StartAsync(string dataDirectory, string database, params string[] extra)
    {
        // A new name for each start, so a server started again on the same data folder is not
        // mistaken for ready because of its predecessor's file.
        var endpointFile = Path.Combine(dataDirectory, "endpoint-" + Guid.NewGuid().ToString("N") + ".txt");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvane.Server.dll"));
        foreach (var arg in new[]
                 {
                     "--address", "127.0.0.1:0", "--data-dir", dataDirectory, "--config-dir", Path.Combine(dataDirectory, "config"),
                     "--access-key", $"{TestServer.KeyId}:{TestServer.Secret}", "--endpoint-file", endpointFile, "--no-rate-limits",
                 }.Concat(extra))
            info.ArgumentList.Add(arg);
        // With no database given, the option is left out and the server falls back on its own
        // default.
        if (!string.IsNullOrEmpty(database))
        {
            info.ArgumentList.Add("--database");
            info.ArgumentList.Add(database);
        }
        var process = Process.Start(info)!;
        // The output is read and thrown away. Unread, the redirected pipes would fill up and block
        // the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var waited = Stopwatch.StartNew();
        // An existing but empty file means the server is not done writing. The loop looks every 50
        // ms and gives up after 30 seconds, or at once if the process has exited.
        while (!File.Exists(endpointFile) || new FileInfo(endpointFile).Length == 0)
        {
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(30))
            {
                if (!process.HasExited)
                    process.Kill();
                throw new InvalidOperationException($"The server process did not start (exit {(process.HasExited ? process.ExitCode : -1)}).");
            }
            await Task.Delay(50);
        }
        return new ServerProcess(process, new Uri(await File.ReadAllTextAsync(endpointFile)));
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: false);
        // Waits until the process is really gone, so a test can start the next server on the same
        // folder straight away.
        process.WaitForExit();
    }

    public void Dispose()
    {
        // A test may already have killed the server, so it is killed only if still running.
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }
}
