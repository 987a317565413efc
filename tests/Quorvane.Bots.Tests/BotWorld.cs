/*
 * Runs a server inside the test process and builds neighbours that connect to it. A test awaits
 * StartAsync, creates neighbours, polls their state with WaitFor and reads the two logs, which are
 * concurrent queues because other threads write while the test reads. The function client is a
 * static of the process, so it is cleared at start and on disposal, and the collection keeps these
 * tests from running in parallel with others.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quorvane.Lambda;
using Quorvane.Server.Hosting;

namespace Quorvane.Bots.Tests;

/// <summary>A real server on loopback (SQLite in a temporary folder, a clock the test moves) for neighbours to play in.</summary>
public sealed class BotWorld : IAsyncDisposable
{
    public const string KeyId = "QKBOTS";
    public const string Secret = "bots-secret-0123456789abcdef";

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "qv-bots-" + Guid.NewGuid().ToString("N")[..12]);
    public ServerHost Server { get; private set; }
    public ServerOptions Options { get; private set; }
    public MovableClock Clock { get; } = new();
    public ConcurrentQueue<string> ServerLog { get; } = new();
    public ConcurrentQueue<string> BotLog { get; } = new();

    public static async Task<BotWorld> StartAsync()
    {
        var w = new BotWorld();
        // Port 0 lets the system choose a free port; the real address is read from
        // Server.Endpoint. The three days of clock skew leave room for a test that moves the
        // server's clock ahead, by 25 hours for instance, since the neighbours are not given that
        // clock.
        w.Options = new ServerOptions
        {
            Address = "127.0.0.1:0", DataDirectory = Path.Combine(w.Dir, "server"), ConfigDirectory = Path.Combine(w.Dir, "server-config"),
            AccessKeys = { new AccessKeyPair(KeyId, Secret) }, Clock = w.Clock, ConsoleLogging = false, ClockSkew = TimeSpan.FromDays(3),
            Logging = b => b.AddProvider(new Lines(w.ServerLog)),
        };
        w.Server = await ServerHost.StartAsync(w.Options);
        // The static client outlives a test, so one left by an earlier world is dropped before
        // this world's neighbours start.
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        return w;
    }

    /// <summary>A neighbour of this world in its own folder, at test pace.</summary>
    public Neighbour Neighbour(string name, int seed, int moves = 12) => new(Fast(Path.Combine(Dir, name), seed, moves));

    public NeighbourOptions Fast(string dir, int seed, int moves = 12) => new()
    {
        Endpoint = Server.Endpoint, AccessKeyId = KeyId, AccessKeySecret = Secret, DataDir = dir,
        ActionPause = TimeSpan.Zero, MovePause = TimeSpan.Zero, MovesPerBoard = moves, Seed = seed, Log = BotLog.Enqueue,
    };

    /// <summary>Waits (real time, bounded) for the neighbours' threads to reach a state.</summary>
    public static void WaitFor(Func<bool> condition, TimeSpan limit, Func<string> explain)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before the deadline, so a state already reached passes at once.
        // The message is built on each poll and not only on failure, so explain must be cheap and
        // free of side effects.
        while (!condition())
        {
            Assert.True(watch.Elapsed < limit, "not reached in time: " + explain());
            Thread.Sleep(100);
        }
    }

    public string Tail(int lines = 30) => string.Join("\n", BotLog.TakeLast(lines));

    public async ValueTask DisposeAsync()
    {
        // The folder goes last because the server keeps its database there until it stops. A
        // failed delete is ignored when it is an IOException, so leftover files do not fail a
        // test.
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        await Server.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    sealed class Lines(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        /// <summary>
        /// The category is dropped: loggers of all categories write plain messages to the one
        /// queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(lines);
        public void Dispose() { }

        sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}

/// <summary>Server time, starting now and moved by the test.</summary>
public sealed class MovableClock : TimeProvider
{
    /// <summary>
    /// UTC ticks in a long, so that Interlocked can read and add atomically while the test advances
    /// the time under running server threads. Between calls to Advance the time stands still.
    /// </summary>
    long ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>Neighbours share the process's function client.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BotsCollection
{
    public const string Name = "Bots";
}
