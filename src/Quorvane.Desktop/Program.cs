using System.Reflection;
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

        if (options.DataDir != null) Environment.SetEnvironmentVariable("QUORVANE_DATA_DIR", Path.GetFullPath(options.DataDir));
        if (options.Endpoint != null) Environment.SetEnvironmentVariable(EmbeddedBackend.EndpointVariable, options.Endpoint);
        var boot = options.TestScene ? null : FindGameBoot();

        DesktopHost host;
        try { host = new DesktopHost(options); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Quorvane.Desktop: {e.Message}");
            return 1;
        }

        Task<EmbeddedBackend> backend = null;
        int code;
        using (host)
        {
            if (boot == null)
            {
                if (!options.TestScene) Console.Error.WriteLine("[desktop] the game is not built in; showing the test scene");
                TestScene.Load(host.Engine);
            }
            else
            {
                bool needsBackend = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EmbeddedBackend.EndpointVariable));
                if (needsBackend)
                    backend = Task.Run(() => EmbeddedBackend.StartAsync(host.Engine.Application.PersistentDataPath, options.DataDir != null));
                bool booted = false;
                // Boot once the backend listens (or at once for a shared one); the window keeps drawing meanwhile.
                host.BeforeStep = () =>
                {
                    if (booted || (backend != null && !backend.IsCompleted)) return;
                    booted = true;
                    if (backend is { IsCompletedSuccessfully: true }) backend.Result.Publish();
                    else if (backend != null)
                        Console.Error.WriteLine($"[desktop] the embedded backend did not start: {backend.Exception?.GetBaseException().Message}");
                    host.Engine.MakeCurrent();
                    boot();
                };
            }
            code = host.Run();
        }

        if (backend != null)
        {
            try { await (await backend).DisposeAsync(); }
            catch (Exception e) { Console.Error.WriteLine($"[desktop] stopping the embedded backend: {e.GetBaseException().Message}"); }
        }
        return code;
    }

    // The game registers its scenes and loads "Start" from Quorvane.GameBootstrap.Boot().
    static Action FindGameBoot()
    {
        var type = Assembly.Load("Quorvane.Game").GetType("Quorvane.GameBootstrap");
        var method = type?.GetMethod("Boot", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        return method == null ? null : () => method.Invoke(null, null);
    }
}
