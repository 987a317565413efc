using Raylib_cs;

namespace Quorvane.Desktop.Audio;

/// <summary>Opens the audio device when there is one; without one the game runs silent.</summary>
public static class AudioOutput
{
    /// <summary>True when a playback device is ready; otherwise logs one line and returns false.</summary>
    public static bool TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return true;
        Console.Error.WriteLine("[desktop] no audio device is ready; running without sound");
        return false;
    }

    public static void Close() => Raylib.CloseAudioDevice();
}
