using Quorvane.Engine.Audio;
using Raylib_cs;
using GameEngine = Quorvane.Engine.Engine;

namespace Quorvane.Desktop.Audio;

/// <summary>
/// The audio device as one stereo float stream fed from <see cref="VoiceMixer"/> once per frame.
/// Without a device it does nothing (the game runs silent).
/// </summary>
public sealed class SoundOutput : IDisposable
{
    const int SampleRate = 44100;
    const int BufferFrames = 2048; // about 46 ms per buffer; the stream keeps two

    readonly VoiceMixer _mixer = new(SampleRate);
    readonly float[] _buffer = new float[BufferFrames * 2];
    readonly bool _ready;
    AudioStream _stream;

    public SoundOutput()
    {
        _ready = AudioOutput.TryOpen();
        if (!_ready) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
    }

    public bool Ready => _ready;

    public unsafe void Update(GameEngine engine)
    {
        if (!_ready) return;
        _mixer.Sync(engine.Registry.Live<AudioSource>(), engine.Time.UnscaledTimeAsDouble);
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadAudioStream(_stream);
        AudioOutput.Close();
    }
}
