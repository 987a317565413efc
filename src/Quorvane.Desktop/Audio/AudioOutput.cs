using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvane.Desktop.Audio;

/// <summary>Opens the audio device when there is one; without one the game runs silent.</summary>
public static class AudioOutput
{
    /// <summary>True when a playback device is ready; otherwise logs one line and returns false.</summary>
    public static bool TryOpen()
    {
        QuietAlsa();
        var level = TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our line below says it once
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(level);
        if (Raylib.IsAudioDeviceReady()) return true;
        Console.Error.WriteLine("[desktop] no audio device is ready; running without sound");
        return false;
    }

    public static void Close() => Raylib.CloseAudioDevice();

    [DllImport("libasound.so.2")]
    static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    // ALSA prints a page of errors on machines without a sound card while the device is probed.
    static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
