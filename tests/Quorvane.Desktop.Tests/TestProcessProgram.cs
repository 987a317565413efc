using Quorvane.Desktop.Hosting;
using Quorvane.Desktop.Tests.Hosting;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// Entry point of the test assembly. Run as a program with "test-scene" and the desktop program's options,
/// it shows the renderer's test scene in a real window through the desktop program's own window set-up.
/// </summary>
public static class TestProcessProgram
{
    public const string TestSceneCommand = "test-scene";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != TestSceneCommand)
        {
            Console.Error.WriteLine($"usage: {TestSceneCommand} [desktop options]");
            return 2;
        }
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args[1..]); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{TestSceneCommand}: {e.Message}\n{DesktopOptions.Usage}");
            return 2;
        }
        using var signals = new QuitSignals();
        return Program.RunWindow(options, signals, host => TestScene.Load(host.Engine));
    }
}
