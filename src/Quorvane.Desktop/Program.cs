using Quorvane.Desktop.Backend;
using Quorvane.Desktop.Hosting;
using Quorvane.Engine;

namespace Quorvane.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Quorvane.Desktop: {e.Message}\n{DesktopOptions.Usage}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        Task<EmbeddedBackend> backend = null;
        EmbeddedNeighbours neighbours = null;
        using var signals = new QuitSignals();
        int code = RunWindow(options, signals, host =>
        {
            bool needsBackend = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EmbeddedBackend.EndpointVariable));
            if (needsBackend)
                backend = Task.Run(() => EmbeddedBackend.StartAsync(host.Engine.Application.PersistentDataPath, options.DataDir != null));
            bool booted = false;
            // Boot once the backend listens (or at once for a shared one); the window keeps drawing meanwhile.
            host.BeforeStep = () =>
            {
                neighbours?.Update(GameDataManager.userPopulated());
                if (booted || (backend != null && !backend.IsCompleted)) return;
                booted = true;
                if (backend is { IsCompletedSuccessfully: true })
                {
                    backend.Result.Publish();
                    if (options.Neighbours > 0)
                        neighbours = new EmbeddedNeighbours(backend.Result, host.Engine.Application.PersistentDataPath, options.Neighbours);
                }
                else if (backend != null)
                    Console.Error.WriteLine($"[desktop] the embedded backend did not start: {backend.Exception?.GetBaseException().Message}");
                host.Engine.MakeCurrent();
                GameBootstrap.Boot();
            };
        });
        neighbours?.Dispose();

        if (backend != null)
        {
            try { await (await backend).DisposeAsync(); }
            catch (Exception e) { Console.Error.WriteLine($"[desktop] stopping the embedded backend: {e.GetBaseException().Message}"); }
        }
        return code;
    }

    /// <summary>
    /// Opens the window the options describe, lets <paramref name="setUp"/> load what it shows and runs it
    /// until it closes (or its frame count is reached); returns the exit code.
    /// </summary>
    public static int RunWindow(DesktopOptions options, QuitSignals signals, Action<DesktopHost> setUp)
    {
        ApplySettings(options);
        DesktopHost host;
        try { host = new DesktopHost(options); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Quorvane.Desktop: {e.Message}");
            return 1;
        }
        using (host)
        {
            host.QuitRequests = () => signals.Count;
            setUp(host);
            return host.Run();
        }
    }

    // Options go to the environment variables the game and the embedded backend read their settings from.
    static void ApplySettings(DesktopOptions options)
    {
        if (options.DataDir != null)
        {
            // Made absolute so both variables name the same place whatever the working directory
            // is later.
            string dir = Path.GetFullPath(options.DataDir);
            Environment.SetEnvironmentVariable("QUORVANE_DATA_DIR", dir);
            // A data folder is a whole profile: the device-token key file lives in it too.
            Environment.SetEnvironmentVariable(Quorvane.Platform.KeyStore.DeviceKeyStore.DirectoryVariable, Path.Combine(dir, "config"));
        }
        if (options.Endpoint != null) Environment.SetEnvironmentVariable(EmbeddedBackend.EndpointVariable, options.Endpoint);
        if (options.AccessKeyId != null)
        {
            Environment.SetEnvironmentVariable(EmbeddedBackend.AccessKeyIdVariable, options.AccessKeyId);
            Environment.SetEnvironmentVariable(EmbeddedBackend.AccessKeySecretVariable, options.AccessKeySecret);
        }
    }
}
