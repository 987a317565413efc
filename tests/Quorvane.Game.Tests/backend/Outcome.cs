namespace Quorvane.Game.Tests.backend;

/// <summary>Records which callback of a call ran, how often, with what, and on which thread.</summary>
public sealed class Outcome<T>
{
    public int Successes;
    public int Failures;
    public T Value;
    public string Error;
    public int ThreadId;

    public bool Done => Successes + Failures > 0;

    public void Succeed(T value)
    {
        Successes++;
        Value = value;
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public void Fail(string error)
    {
        Failures++;
        Error = error;
        ThreadId = Environment.CurrentManagedThreadId;
    }
}
