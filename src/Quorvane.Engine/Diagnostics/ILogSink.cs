namespace Quorvane.Engine;

/// <summary>Where <see cref="Debug"/> lines go. Called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}
