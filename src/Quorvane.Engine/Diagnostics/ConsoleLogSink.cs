/*
 * Prefixes each line by its type, plain logs excepted, and writes it under one lock that all
 * instances share.
 */
namespace Quorvane.Engine;

/// <summary>Writes log lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    static readonly Lock gate = new();

    public void Write(LogType type, string message)
    {
        var prefix = type switch { LogType.Warning => "warn: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
        lock (gate) Console.Error.WriteLine(prefix + message);
    }
}
