namespace Quorvane.Server.Hosting;

/// <summary>Everything the server is told at start. Defaults serve a single machine.</summary>
public sealed class ServerOptions
{
    /// <summary>host:port to listen on; port 0 picks a free one.</summary>
    public string Address { get; set; } = "127.0.0.1:8787";

    /// <summary>"prod" or "dev": selects the function names and the version file path.</summary>
    public string Environment { get; set; } = "prod";

    /// <summary>A SQLite file path, or a PostgreSQL connection string ("Host=..."). Empty: quorvane.db in the data folder.</summary>
    public string Database { get; set; } = "";

    /// <summary>
    /// A PostgreSQL hot standby of <see cref="Database"/> (connection string) that serves the calls which only read;
    /// empty: every call uses <see cref="Database"/>.
    /// </summary>
    public string ReadDatabase { get; set; } = "";

    /// <summary>Database file, e-mail outbox and analytics spool. Empty: $XDG_DATA_HOME/quorvane-server.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Where a generated key pair is kept. Empty: $QUORVANE_CONFIG_DIR, $XDG_CONFIG_HOME/quorvane or ~/.config/quorvane.</summary>
    public string ConfigDirectory { get; set; } = "";

    /// <summary>Path of config/shared.json. Empty: next to the binary.</summary>
    public string SharedConfigPath { get; set; } = "";

    /// <summary>Minimum client version for the version file and the login check, e.g. "1.0.0". Empty: versionFile of shared.json.</summary>
    public string MinClientVersion { get; set; } = "";

    /// <summary>When set, the version file announces maintenance with this text.</summary>
    public string MaintenanceMessage { get; set; } = "";

    /// <summary>Accepted key pairs. When empty, one is generated on first start and kept in the config folder.</summary>
    public List<AccessKeyPair> AccessKeys { get; set; } = new();

    /// <summary>Public base URL of this server for links it hands out (login-code page). Empty: the listening endpoint.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Hands login codes back in the login-request answer instead of the login-code page or only the mail:
    /// for a server that only the player's own machine reaches (the desktop's embedded one).
    /// </summary>
    public bool LoginCodesInAnswer { get; set; }

    /// <summary>When set, the bound endpoint is written to this file once the server listens.</summary>
    public string EndpointFile { get; set; } = "";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(1);
    /// <summary>Sessions a device token keeps beyond those of the last minute; a login ends the oldest.</summary>
    public int SessionsPerDevice { get; set; } = 5;
    public TimeSpan DeviceTokenLifetime { get; set; } = TimeSpan.FromDays(365);
    public TimeSpan LoginCodeLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public int LoginCodeAttempts { get; set; } = 5;
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromSeconds(300);
    public int MaxBodyBytes { get; set; } = 1024 * 1024;
    public int MaxAnalyticsBytes { get; set; } = 256 * 1024;
    /// <summary>Steps of each chain in one answer of fetchReplay; a longer chain is read page by page.</summary>
    public int ReplayPageSteps { get; set; } = 500;

    /// <summary>Analytics bytes accepted per address and per access key in each rate-limit window; 0: no limit.</summary>
    public long AnalyticsBytesPerAddress { get; set; } = 4L * 1024 * 1024;
    public long AnalyticsBytesPerKey { get; set; } = 64L * 1024 * 1024;

    /// <summary>Disk space of the stored analytics events; batches beyond it are refused. 0: no limit.</summary>
    public long MaxAnalyticsDiskBytes { get; set; } = 512L * 1024 * 1024;

    public RateLimitOptions RateLimits { get; set; } = new();
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Refuses signed calls without a request nonce; off only to serve clients older than the nonce.</summary>
    public bool RequireNonce { get; set; } = true;

    /// <summary>
    /// Function calls this host runs at once; beyond it a call is refused at once with a retry hint. By default about what
    /// the cores work through in some tens of milliseconds: more calls at once only queue for them, and a refusal then
    /// waits its turn behind the queue.
    /// </summary>
    public int MaxCallsInFlight { get; set; } = 128 * System.Environment.ProcessorCount;

    /// <summary>Calls of one user this host runs at once (a client makes one at a time); beyond it refused likewise.</summary>
    public int MaxCallsInFlightPerUser { get; set; } = 4;

    /// <summary>How long a heavy body (a long record chain) waits for a slot to be parsed and verified before it is refused.</summary>
    public TimeSpan HeavyBodyWait { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Adds the "quorvane-game-echo" function (load tests only).</summary>
    public bool EnableEcho { get; set; }

    /// <summary>Logs to the console (the standalone server); the embedded one stays quiet unless asked.</summary>
    public bool ConsoleLogging { get; set; } = true;

    /// <summary>Stops on SIGTERM and SIGINT (the standalone server). An embedded server is stopped by its program.</summary>
    public bool StopOnSignals { get; set; } = true;

    /// <summary>Adds log providers of the host program (e.g. the desktop's log file). Null: none besides the console.</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder> Logging { get; set; }

    /// <summary>Where online games' seeds for new buildings come from. Null: a cryptographic random source (tests of
    /// games recorded without a seed give 0, which accepts any new building as older games did).</summary>
    public Func<long> NewBuildingSeeds { get; set; }

    /// <summary>The clock of every rule with a time in it. Null: the system clock.</summary>
    public TimeProvider Clock { get; set; }
}

/// <summary>Requests allowed per window; 0 switches a limit off.</summary>
public sealed class RateLimitOptions
{
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Login requests (which may send e-mail) per address.</summary>
    public int LoginRequestsPerAddress { get; set; } = 30;

    /// <summary>Login requests per login id (e-mail address or local id).</summary>
    public int LoginRequestsPerLoginId { get; set; } = 5;

    /// <summary>Failed logins (any type) per address.</summary>
    public int FailedLoginsPerAddress { get; set; } = 30;

    /// <summary>Successful device-token logins per user.</summary>
    public int DeviceLoginsPerUser { get; set; } = 60;

    /// <summary>Game calls per user.</summary>
    public int CallsPerUser { get; set; } = 600;

    /// <summary>Push registrations and analytics batches per address.</summary>
    public int PublicPostsPerAddress { get; set; } = 120;

    /// <summary>Link-account mails one user may have sent.</summary>
    public int MailsPerUser { get; set; } = 5;

    /// <summary>Code mails sent by the whole server (every host together).</summary>
    public int MailsPerWindow { get; set; } = 300;
}

public sealed class SmtpOptions
{
    /// <summary>Empty: e-mail is only written to the outbox folder.</summary>
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public bool EnableSsl { get; set; } = true;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "noreply@quorvane.invalid";
}
