using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Hosting;

/// <summary>
/// SIGTERM and SIGINT become a quit request for the window loop, which saves and stops the backend
/// before the process ends; a second signal while that runs ends the wait at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    int _count;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ];
    }

    /// <summary>Signals received so far.</summary>
    public int Count => Volatile.Read(ref _count);

    void Handle(PosixSignalContext context)
    {
        context.Cancel = true; // the window loop ends the program
        Interlocked.Increment(ref _count);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
