/*
 * Reads the desktop program's arguments into one object that only Parse fills in. Parse walks the
 * list once, checks each value as it meets it and throws ArgumentException at the first bad one,
 * so a caller gets either a complete object or a message fit to show. Options that are not given
 * keep their defaults, where null or 0 stands for "not set". When an option is repeated, the last
 * one wins.
 */
using System.Globalization;

namespace Quorvane.Desktop;

/// <summary>Command-line settings of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// The size the window is opened with; DesktopHost follows later resizes through the engine's
    /// screen, not here.
    /// </summary>
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>Exit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    /// <summary>
    /// Null means no picture. DesktopHost saves it on the frame that reaches Frames, so it takes
    /// effect together with --frames.
    /// </summary>
    public string ScreenshotPath { get; private set; }
    /// <summary>
    /// When this is null or empty, DesktopHost leaves the engine's own data path as it is.
    /// </summary>
    public string DataDir { get; private set; }
    /// <summary>
    /// Null when not given; otherwise the text as typed, already checked to be an absolute http or
    /// https URL.
    /// </summary>
    public string Endpoint { get; private set; }
    /// <summary>The shared backend's key pair from --access-key id:secret.</summary>
    public string AccessKeyId { get; private set; }
    public string AccessKeySecret { get; private set; }
    /// <summary>Neighbours played by the computer in the embedded world (0: none).</summary>
    public int Neighbours { get; private set; } = DefaultNeighbours;
    public const int DefaultNeighbours = 4;
    /// <summary>
    /// Upper limit that Parse enforces and quotes in its error message.
    /// </summary>
    public const int MaxNeighbours = 16;
    /// <summary>Frame-rate cap from --fps; 0 leaves the game's own choice.</summary>
    public int Fps { get; private set; }
    public const int MaxFps = 1000;
    public bool Help { get; private set; }

    public const string Usage =
        "Usage: Quorvane.Desktop [options]\n" +
        "  --size WxH          window size in pixels (default 540x960)\n" +
        "  --frames N          exit after N frames\n" +
        "  --screenshot PATH   write a PNG of the last frame to PATH\n" +
        "  --data-dir DIR      persistent data folder (else QUORVANE_DATA_DIR or the XDG data folder)\n" +
        "  --endpoint URL      use a shared backend (else QUORVANE_ENDPOINT, else an embedded one)\n" +
        "  --access-key ID:SECRET  the shared backend's key pair (the server prints it)\n" +
        "  --neighbours N      neighbours played by the computer in the embedded world (default 4, 0 = none)\n" +
        "  --fps N             frame rate to run at (default: the game's quality setting)\n" +
        "  --help              show this text";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the property defaults, so an empty argument list is valid and returns them
        // unchanged.
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Kept in a local because Value moves the index on, while the error messages must
            // still name the option.
            string flag = args[i];
            string Value()
            {
                // A following argument that starts with "--" counts as the next option, not as a
                // value: "--size --fps 30" fails with "--size needs a value" and does not swallow
                // --fps.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{flag} needs a value");
                return args[++i];
            }
            switch (flag)
            {
                case "--size": (o.Width, o.Height) = ParseSize(Value()); break;
                case "--frames":
                    string n = Value();
                    // Zero is refused because Frames uses 0 for "run until the window closes",
                    // which is asked for by leaving the option out.
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{n}'");
                    o.Frames = frames;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--endpoint":
                    string url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        throw new ArgumentException($"--endpoint needs an http or https URL, not '{url}'");
                    o.Endpoint = url;
                    break;
                case "--access-key":
                    string key = Value();
                    int colon = key.IndexOf(':');
                    // Both halves must be non-empty: ":s", "id:" and a text without a colon are
                    // refused. Later colons belong to the secret, so "a:b:c" gives "a" and "b:c".
                    if (colon <= 0 || colon == key.Length - 1)
                        throw new ArgumentException("--access-key needs ID:SECRET, as the server prints it");
                    (o.AccessKeyId, o.AccessKeySecret) = (key[..colon], key[(colon + 1)..]);
                    break;
                case "--neighbours":
                    string count = Value();
                    // Only the upper limit needs a test, since NumberStyles.None already refuses a
                    // minus sign. Zero is allowed here and means no neighbours.
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int neighbours) || neighbours > MaxNeighbours)
                        throw new ArgumentException($"--neighbours needs a whole number from 0 to {MaxNeighbours}, not '{count}'");
                    o.Neighbours = neighbours;
                    break;
                case "--fps":
                    string rate = Value();
                    // At least 1, because 0 in Fps tells DesktopHost to use the game's target rate
                    // or its own default.
                    if (!int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps < 1 || fps > MaxFps)
                        throw new ArgumentException($"--fps needs a whole number from 1 to {MaxFps}, not '{rate}'");
                    o.Fps = fps;
                    break;
                // Parsing goes on after this, so a bad option later in the list still throws even
                // when help was asked for.
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{flag}'");
            }
        }
        return o;
    }

    /// <summary>
    /// Accepts exactly two plain numbers around one "x" or "X", each from 64 to 16384: "540x960"
    /// gives (540, 960), while "540", "1x2x3" and "-540x960" fall through to the exception. The
    /// numbers are range-checked only after both have parsed.
    /// </summary>
    static (int, int) ParseSize(string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new ArgumentException($"--size needs WIDTHxHEIGHT between 64 and 16384, not '{text}'");
    }
}
