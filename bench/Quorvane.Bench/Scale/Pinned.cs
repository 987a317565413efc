/*
 * Starts programs for the bench and reads what they cost in CPU time. A long-running process comes
 * from Start, which returns at once and leaves the process to the caller, while RunAsync waits for
 * a tool to finish and throws if it exits with an error. CpuSeconds gives a running total since
 * the processes began, so a caller measures an interval by subtracting two readings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quorvane.Bench.Scale;

/// <summary>Processes the scale bench starts on cores of their own (taskset), and the CPU time they use.</summary>
static class Pinned
{
    public static bool HasTaskset => File.Exists("/usr/bin/taskset");

    public static string Cores(IEnumerable<int> cores) => string.Join(',', cores);

    /// <summary>Starts a program on the given cores (unpinned, with a note, where taskset is missing).</summary>
    public static Process Start(IReadOnlyList<int> cores, string file, IEnumerable<string> args, Dictionary<string, string> environment = null)
    {
        // With taskset the command becomes "taskset -c 0,1 file args"; taskset then replaces
        // itself with the program, so the returned process id is the program's own.
        var info = new ProcessStartInfo(HasTaskset ? "/usr/bin/taskset" : file)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (HasTaskset)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(Cores(cores));
            info.ArgumentList.Add(file);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? []) info.Environment[k] = v;
        var process = Process.Start(info)!;
        // The output is read and thrown away, because a child blocks once a redirected pipe that
        // nobody reads is full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public static async Task RunAsync(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the tool runs: waiting for the exit first could hang on a
        // full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({process.ExitCode}): {await output}{await errors}");
    }

    /// <summary>CPU seconds (user + system) of a process and all its descendants, from /proc.</summary>
    public static double CpuSeconds(int root)
    {
        var parents = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // pid (comm) state ppid ... utime(14) stime(15): fields after the closing parenthesis.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The split starts at field 3, so field n is at index n - 3: the parent is at 1, utime
            // at 11 and stime at 12.
            parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            ticks[pid] = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        long total = 0;
        // Climbs from each process towards the root and counts it once if the root is met, the
        // root itself included; a root that has gone gives 0.
        foreach (var (pid, t) in ticks)
            for (int p = pid; p > 1 && parents.TryGetValue(p, out int parent); p = parent)
                if (p == root) { total += t; break; }
        return total / 100.0;
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
