/*
 * Turns messages into text and sends them through one private Write, which picks the target anew
 * on each call: the current engine's Log, or a shared console sink when there is no engine. A null
 * message is logged as "null", while a null exception throws.
 */
namespace Quorvane.Engine;

/// <summary>Log lines to the current engine's <see cref="ILogSink"/> (standard error when no engine runs).</summary>
public static class Debug
{
    static readonly ConsoleLogSink fallback = new();

    public static void Log(object message) => Write(LogType.Log, message?.ToString() ?? "null");
    public static void LogWarning(object message) => Write(LogType.Warning, message?.ToString() ?? "null");
    public static void LogError(object message) => Write(LogType.Error, message?.ToString() ?? "null");

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.ToString());
    }

    static void Write(LogType type, string message)
    {
        var engine = Engine.CurrentOrNull;
        if (engine != null) engine.Log(type, message);
        else fallback.Write(type, message);
    }
}
