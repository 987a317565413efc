using System.Diagnostics;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>Starts the built desktop program (next to the tests), or the test scene in its window, and collects the output.</summary>
public sealed class DesktopRun : IDisposable
{
    readonly Process _process;
    readonly System.Text.StringBuilder _stderr = new();
    readonly TaskCompletionSource _stderrDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly System.Text.StringBuilder _stdout = new();
    /// <summary>
    /// Continuations are kept off the output reader's thread, which completes this source.
    /// </summary>
    readonly TaskCompletionSource _showing = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _stdoutDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Runs the desktop program with these options.</summary>
    public DesktopRun(params string[] args) : this("Quorvane.Desktop.dll", args)
    {
    }

    /// <summary>Runs the renderer's test scene (through this assembly's entry point) with the desktop program's options.</summary>
    public static DesktopRun StartTestScene(params string[] args) =>
        new("Quorvane.Desktop.Tests.dll", [TestProcessProgram.TestSceneCommand, .. args]);

    public static (int ExitCode, string Output) RunTestScene(params string[] args)
    {
        using var run = StartTestScene(args);
        return run.Wait();
    }

    DesktopRun(string program, string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display: run them through ./test.sh (xvfb-run)");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // An embedded backend that a test of this process published is gone by now: the program picks its own.
        foreach (var name in new[] { Quorvane.Desktop.Backend.EmbeddedBackend.EndpointVariable, Quorvane.Desktop.Backend.EmbeddedBackend.AccessKeyIdVariable, Quorvane.Desktop.Backend.EmbeddedBackend.AccessKeySecretVariable })
            psi.Environment.Remove(name);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _stdoutDone.TrySetResult(); _showing.TrySetResult(); return; }
            lock (_stdout) _stdout.AppendLine(e.Data);
            if (e.Data.StartsWith("[desktop] showing", StringComparison.Ordinal)) _showing.TrySetResult();
        };
        _process.BeginOutputReadLine();
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { _stderrDone.TrySetResult(); return; }
            lock (_stdout) _stderr.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
    }

    public int Pid => _process.Id;

    /// <summary>What the program printed so far.</summary>
    public string OutputSoFar { get { lock (_stdout) return _stdout.ToString() + _stderr; } }

    /// <summary>Blocks until the program reports that its window shows the first scene.</summary>
    public void WaitUntilShowing(int seconds = 60) =>
        Assert.True(_showing.Task.Wait(seconds * 1000), "the window did not show a scene in time");

    /// <summary>Waits for the program to exit by itself and returns its exit code and output.</summary>
    public (int ExitCode, string Output) Wait(int seconds = 120)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop program did not exit within {seconds} s");
        }
        // WaitForExit with a timeout can return before the last lines have been delivered, so the
        // end of both streams is awaited too. The five-second limits keep a stream that stays open
        // from hanging the test.
        _stdoutDone.Task.Wait(5000);
        _stderrDone.Task.Wait(5000);
        // The text is all of standard output followed by all of standard error, not the order in
        // which the lines appeared.
        lock (_stdout) return (_process.ExitCode, _stdout.ToString() + _stderr);
    }

    public static (int ExitCode, string Output) Run(params string[] args)
    {
        using var run = new DesktopRun(args);
        return run.Wait();
    }

    public void Dispose()
    {
        // A test that fails midway leaves the program running; disposing a Process does not end
        // it, so it is killed first.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
