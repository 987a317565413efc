/*
 * Turns the command line into one template of neighbour options, builds a NeighbourWorld from it
 * and keeps the process alive while the neighbours play. Arguments are read and checked first, so
 * nothing starts on bad input. The main thread then sleeps on an event that the signal handlers
 * set, and it does the stopping itself once woken. Bad input ends in a message, the usage text and
 * exit code 2; a stop by signal returns 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvane.Bots;

/// <summary>
/// Runs neighbours for a shared world from the operator's machine:
/// <c>dotnet run --project src/Quorvane.Bots -- --endpoint URL --access-key ID:SECRET [--neighbours N] [--data-dir DIR] [--pace SCALE]</c>.
/// They keep their accounts in the data folder across runs and stop on Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    public const string Usage =
        "Usage: Quorvane.Bots --endpoint URL --access-key ID:SECRET [--neighbours N] [--data-dir DIR] [--pace SCALE]\n" +
        "  --neighbours N   how many (default 4)\n" +
        "  --data-dir DIR   their accounts and progress (default ./neighbours)\n" +
        "  --pace SCALE     1 = a new player's pace through the tutorial, then minutes between actions; 0.1 = ten times faster";

    public static int Main(string[] args)
    {
        string endpoint = null, key = null, dir = "neighbours";
        int count = 4;
        double pace = 1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index onto the value, so the next pass starts at the
                // following option. The error text still names the option because the index has
                // not moved when it is built.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--endpoint": endpoint = Value(); break;
                    case "--access-key": key = Value(); break;
                    // NumberStyles.None takes digits only, so "-1" or " 4" throws FormatException,
                    // and a number too big for int throws OverflowException; the catch below
                    // reports both.
                    case "--neighbours": count = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--data-dir": dir = Value(); break;
                    case "--pace": pace = double.Parse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (!Uri.TryCreate(endpoint ?? "", UriKind.Absolute, out var uri)) throw new ArgumentException("--endpoint needs the server's URL");
            // A missing key gives -1, so the one check below refuses it together with a key that
            // has no colon or no ID before it.
            int colon = key?.IndexOf(':') ?? -1;
            if (colon <= 0) throw new ArgumentException("--access-key needs ID:SECRET, as the server prints it");
            if (count < 1 || count > 64 || pace <= 0) throw new ArgumentException("--neighbours needs 1 to 64 and --pace a positive number");

            var template = NeighbourOptions.Human(pace);
            template.Endpoint = uri;
            template.AccessKeyId = key[..colon];
            // Only the first colon separates: "ab:c:d" gives the ID "ab" and the secret "c:d".
            template.AccessKeySecret = key[(colon + 1)..];
            template.Log = Console.WriteLine;
            using var world = new NeighbourWorld(template, Path.GetFullPath(dir), count);
            using var quit = new ManualResetEventSlim();
            // Cancel holds off the signal's default ending of the process, which would otherwise
            // skip world.Stop below.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Set(); });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quit.Set(); });
            world.Start();
            Console.WriteLine($"{count} neighbours play on {uri} (accounts in {Path.GetFullPath(dir)}); Ctrl+C stops them");
            quit.Wait();
            world.Stop();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("Quorvane.Bots: " + e.Message + "\n" + Usage);
            return 2;
        }
    }
}
