using Quorvane.Lambda;
using Quorvane.Platform.Functions;

namespace Quorvane.Bots;

/// <summary>
/// A neighbour played by the computer: a real user of the world who registers, follows the tutorial as a new player
/// does, plays honest boards with the game's own code and takes land actions, on a thread of its own and at the pace of its options.
/// <code>
/// var n = new Neighbour(new NeighbourOptions { Endpoint = url, AccessKeyId = id, AccessKeySecret = secret, DataDir = dir });
/// n.Start();   // returns at once
/// n.Stop();    // ends the current call or pause and waits for the thread
/// </code>
/// A refusal or failure is logged, the state reloaded, and the neighbour goes on; it never throws out of its thread.
/// </summary>
public sealed class Neighbour : IDisposable
{
    static readonly Lock clientGate = new();
    readonly NeighbourOptions options;
    readonly ManualResetEventSlim stopped = new(false);
    Thread thread;
    volatile bool stopping;
    NeighbourPlayer player;

    public Neighbour(NeighbourOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.DataDir)) throw new ArgumentException("A neighbour needs a data folder.");
        this.options = options;
        Name = Path.GetFileName(Path.TrimEndingDirectorySeparator(options.DataDir));
    }

    /// <summary>Its folder's name, used in its log lines.</summary>
    public string Name { get; }
    /// <summary>Boards played and finished, across runs.</summary>
    public int BoardsPlayed => player?.BoardsPlayed ?? 0;
    /// <summary>Final uploads the server refused as failing verification (this run).</summary>
    public int VerificationFailures => player?.VerificationFailures ?? 0;
    /// <summary>Refusals and failures logged and recovered from (this run).</summary>
    public int Refusals { get; private set; }
    public string UserID => player?.UserID;
    /// <summary>Challenges it took part in that it has seen end (this run).</summary>
    public int ChallengesEnded => player?.ChallengesEnded ?? 0;
    public string DisplayName => player?.DisplayName;
    /// <summary>The tutorial step it has reached (0 .. 8).</summary>
    public int TutorialLevel => player?.TutorialLevel ?? 0;
    /// <summary>True once it has made its first attack, the goal after the tutorial's last step (kept across runs).</summary>
    public bool Attacked => player?.Attacked == true;
    /// <summary>Each tutorial step as it was reached in this run, with the work done until then.</summary>
    public IReadOnlyList<TutorialProgress> Progress => player?.Progress ?? [];
    /// <summary>The work done until its first attack, when that came in this run.</summary>
    public TutorialProgress FirstAttack => player?.FirstAttack;
    /// <summary>Swipes made (this run).</summary>
    public int Moves => player?.Moves ?? 0;
    /// <summary>Game time the board spent on its swipes' animations (this run): the floor of any pace.</summary>
    public double AnimationSeconds => player?.AnimationSeconds ?? 0;
    /// <summary>Tutorial pages paged through (this run).</summary>
    public int PagesRead => player?.PagesRead ?? 0;
    /// <summary>Map screens opened and land actions taken (this run).</summary>
    public int MapActions => player?.MapActions ?? 0;
    /// <summary>Puzzle deletes paid for (this run).</summary>
    public int Deletes => player?.Deletes ?? 0;
    /// <summary>True once it is signed in (registered on its first run).</summary>
    public bool SignedIn { get; private set; }

    public void Start()
    {
        if (thread != null) throw new InvalidOperationException("already started");
        UseClient();
        thread = new Thread(Run) { IsBackground = true, Name = "neighbour " + Name, Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Asks it to stop and waits (at most <paramref name="timeout"/>, default 30 s) for its thread to end.</summary>
    public bool Stop(TimeSpan? timeout = null)
    {
        stopping = true;
        return thread == null || stopped.Wait(timeout ?? TimeSpan.FromSeconds(30));
    }

    public void Dispose() => Stop();

    void Log(string line) => options.Log?.Invoke($"[neighbour {Name}] {line}");

    // Every game in the process shares the one function client; the first neighbour makes it when nobody has.
    void UseClient()
    {
        lock (clientGate)
        {
            if (LambdaClient.client != null || options.Endpoint == null) return;
            LambdaClient.client = new FunctionClient(options.Endpoint, options.AccessKeyId, options.AccessKeySecret, LambdaClient.REQUEST_TIMEOUT);
        }
    }

    void Run()
    {
        NeighbourSession session = null;
        try
        {
            session = new NeighbourSession(options.DataDir, Log, () => stopping);
            player = new NeighbourPlayer(options, session, Log, () => stopping);
            while (!stopping)
            {
                try
                {
                    if (!SignedIn)
                    {
                        player.SignIn();
                        SignedIn = true;
                    }
                    session.SyncClock();
                    player.Turn();
                }
                catch (NeighbourRefusal r)
                {
                    Refusals++;
                    Log("refused, going on: " + r.Message);
                    session.ToIdle();
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                catch (Exception e)
                {
                    Refusals++;
                    Log("failed, going on: " + e.GetBaseException().Message);
                    try { session.ToIdle(); } catch (Exception) { }
                }
                player.Pause(player.InFirstSession ? options.FirstSessionPause ?? options.ActionPause : options.ActionPause);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log("stopped by a fault: " + e.GetBaseException().Message);
        }
        finally
        {
            try { session?.Dispose(); } catch (Exception) { }
            stopped.Set();
        }
    }
}
