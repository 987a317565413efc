/*
 * Builds a ServerOptions from one table that ties each flag to its environment variable and to the
 * action that stores its value. Read applies the variables first and the arguments second, so the
 * later write wins. Both passes go through Apply, which turns a parser's failure into an
 * ArgumentException naming the option; ServerCommand prints that message and exits with 2. The
 * small parsers at the end define which values are accepted.
 */
using System.Collections;
using System.Globalization;

namespace Quorvane.Server.Hosting;

/// <summary>Reads <see cref="ServerOptions"/> from environment variables, then command-line flags (flags win).</summary>
public static class ServerOptionsReader
{
    /// <summary>
    /// Row order matters for variables: QUORVANE_REQUIRE_NONCE and QUORVANE_ALLOW_NO_NONCE both set
    /// RequireNonce, and the lower row wins when both are present. Between flags, the order of the
    /// arguments decides instead.
    /// </summary>
    private static readonly (string Flag, string Variable, Action<ServerOptions, string> Apply)[] Settings =
    {
        ("--address", "QUORVANE_ADDRESS", (o, v) => o.Address = v),
        ("--environment", "QUORVANE_ENVIRONMENT", (o, v) => o.Environment = Environment(v)),
        ("--database", "QUORVANE_DATABASE", (o, v) => o.Database = v),
        ("--read-database", "QUORVANE_READ_DATABASE", (o, v) => o.ReadDatabase = v),
        ("--data-dir", "QUORVANE_SERVER_DATA_DIR", (o, v) => o.DataDirectory = v),
        ("--config-dir", "QUORVANE_CONFIG_DIR", (o, v) => o.ConfigDirectory = v),
        ("--shared-config", "QUORVANE_SHARED_CONFIG", (o, v) => o.SharedConfigPath = v),
        ("--min-client-version", "QUORVANE_MIN_CLIENT_VERSION", (o, v) => o.MinClientVersion = v),
        ("--maintenance", "QUORVANE_MAINTENANCE", (o, v) => o.MaintenanceMessage = v),
        ("--access-key", "QUORVANE_ACCESS_KEYS", (o, v) => o.AccessKeys.AddRange(KeyPairs(v))),
        ("--public-url", "QUORVANE_PUBLIC_URL", (o, v) => o.PublicUrl = v),
        ("--endpoint-file", "QUORVANE_ENDPOINT_FILE", (o, v) => o.EndpointFile = v),
        ("--session-lifetime", "QUORVANE_SESSION_LIFETIME", (o, v) => o.SessionLifetime = Seconds(v)),
        ("--smtp-host", "QUORVANE_SMTP_HOST", (o, v) => o.Smtp.Host = v),
        ("--smtp-port", "QUORVANE_SMTP_PORT", (o, v) => o.Smtp.Port = Int(v)),
        ("--smtp-ssl", "QUORVANE_SMTP_SSL", (o, v) => o.Smtp.EnableSsl = Bool(v)),
        ("--smtp-user", "QUORVANE_SMTP_USER", (o, v) => o.Smtp.User = v),
        ("--smtp-password", "QUORVANE_SMTP_PASSWORD", (o, v) => o.Smtp.Password = v),
        ("--smtp-from", "QUORVANE_SMTP_FROM", (o, v) => o.Smtp.From = v),
        ("--analytics-disk-quota", "QUORVANE_ANALYTICS_DISK_QUOTA", (o, v) => o.MaxAnalyticsDiskBytes = Long(v)),
        ("--require-nonce", "QUORVANE_REQUIRE_NONCE", (o, v) => o.RequireNonce = Bool(v)),
        ("--allow-no-nonce", "QUORVANE_ALLOW_NO_NONCE", (o, v) => o.RequireNonce = !Bool(v)),
        ("--max-calls-in-flight", "QUORVANE_MAX_CALLS_IN_FLIGHT", (o, v) => o.MaxCallsInFlight = Positive(v)),
        ("--enable-echo", "QUORVANE_ENABLE_ECHO", (o, v) => o.EnableEcho = Bool(v)),
        ("--no-rate-limits", "QUORVANE_NO_RATE_LIMITS", (o, v) => { if (Bool(v)) o.RateLimits = NoLimits(); }),
    };

    /// <summary>Flags that take no value: present means on (a value is still accepted as --flag=false).</summary>
    private static readonly HashSet<string> Switches = ["--require-nonce", "--allow-no-nonce", "--enable-echo", "--no-rate-limits"];

    public static IEnumerable<string> Flags => Settings.Select(s => $"{s.Flag} ({s.Variable})");

    public static ServerOptions Read(IReadOnlyList<string> args, IDictionary environment)
    {
        var options = new ServerOptions();
        // An empty variable counts as unset and keeps the default, whereas "--database=" on the
        // command line does apply the empty text.
        foreach (var (_, variable, apply) in Settings)
            if (environment[variable] is string value && value.Length > 0)
                Apply(apply, options, variable, value);

        var fromFlags = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Splits at the first '=', so "--smtp-password=a=b" gives the value "a=b". An argument
            // starting with '=' is not split and ends as an unknown option.
            var eq = arg.IndexOf('=');
            var flag = eq > 0 ? arg[..eq] : arg;
            // The rows are value tuples, so a miss gives a default tuple whose Flag is null, not a
            // null row.
            var setting = Settings.FirstOrDefault(s => s.Flag == flag);
            if (setting.Flag == null)
                throw new ArgumentException($"Unknown option {arg}.");
            // A switch never consumes the next argument: in "--enable-echo false" the word "false"
            // is read as an option of its own and refused.
            string value;
            if (eq > 0)
                value = arg[(eq + 1)..];
            else if (Switches.Contains(flag))
                value = "true";
            else if (i + 1 < args.Count)
                value = args[++i];
            else
                throw new ArgumentException($"Option {flag} needs a value.");
            // A key flag replaces the keys from the environment rather than adding to them.
            if (flag == "--access-key" && fromFlags.Add(flag))
                options.AccessKeys.Clear();
            // With key a from the environment, "--access-key b:1 --access-key c:2" leaves b and c:
            // the set's Add returns true only for the first key flag, so the list is cleared once.
            Apply(setting.Apply, options, flag, value);
        }
        return options;
    }

    // A value of the wrong form is named with its option, never shown as a parser's exception.
    private static void Apply(Action<ServerOptions, string> apply, ServerOptions options, string name, string value)
    {
        try
        {
            apply(options, value);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // For "--smtp-port abc" this reads: Option --smtp-port: 'abc' is not a valid value (a
            // whole number). The parsers therefore throw just the expected form as their message.
            throw new ArgumentException($"Option {name}: '{value}' is not a valid value ({e.Message}).");
        }
        catch (ArgumentException e) when (!e.Message.StartsWith("Option ", StringComparison.Ordinal))
        {
            throw new ArgumentException($"Option {name}: {e.Message}");
        }
    }

    private static bool Bool(string value) => value.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new FormatException("true or false"),
    };

    /// <summary>
    /// The invariant culture keeps the result independent of the machine's locale; a sign and
    /// surrounding spaces are accepted, thousands separators are not.
    /// </summary>
    private static int Int(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException("a whole number");

    private static long Long(string value) =>
        long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException("a whole number");

    private static int Positive(string value) => Int(value) is var n and > 0 ? n : throw new FormatException("a number above 0");

    /// <summary>
    /// The match is exact, so "Prod" is refused; the value becomes part of the version file's
    /// route.
    /// </summary>
    private static string Environment(string value) =>
        value is "prod" or "dev" ? value : throw new ArgumentException($"Environment must be prod or dev, not '{value}'.");

    /// <summary>
    /// Whole seconds above zero: "3600" is one hour, "0" is refused.
    /// </summary>
    private static TimeSpan Seconds(string value) => TimeSpan.FromSeconds(Positive(value));

    /// <summary>"id:secret" pairs separated by commas.</summary>
    private static IEnumerable<AccessKeyPair> KeyPairs(string value)
    {
        // Empty entries are dropped, so a trailing comma does no harm. A value of only commas
        // yields no keys, and ServerHost then falls back to the generated pair.
        foreach (var pair in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = pair.IndexOf(':');
            // Refuses a missing colon, an empty id and an empty secret. Only the first colon
            // separates, so "id:a:b" has the secret "a:b".
            if (colon <= 0 || colon == pair.Length - 1)
                throw new ArgumentException("An access key is written id:secret.");
            yield return new AccessKeyPair(pair[..colon], pair[(colon + 1)..]);
        }
    }

    /// <summary>
    /// Window keeps its default, since a limit of 0 is already off. A new limit in RateLimitOptions
    /// must be zeroed here too, or it stays in force under --no-rate-limits.
    /// </summary>
    private static RateLimitOptions NoLimits() => new()
    {
        LoginRequestsPerAddress = 0, LoginRequestsPerLoginId = 0, FailedLoginsPerAddress = 0, DeviceLoginsPerUser = 0, CallsPerUser = 0,
        PublicPostsPerAddress = 0, MailsPerUser = 0, MailsPerWindow = 0,
    };
}
