namespace Quorvane.Engine.Audio;

/// <summary>
/// Plays clips. Playback follows the engine's unscaled clock (sound goes on while the game is paused
/// by time scale), so its state is exact at every frame without a per-frame update: a source
/// started with <see cref="PlayDelayed"/> is audible from its start time on, and a clip that is not
/// looping ends by itself. The host mixes <see cref="GetVoices"/> of every live source.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip _clip;
    float _pitch = 1f;

    // The main clip: position = anchorPosition + (now - anchorTime) * pitch, once now >= anchorTime.
    bool _playing;
    bool _paused;
    double _anchorTime;
    double _anchorPosition;
    double _pausedPosition;
    double _startPosition; // set through time while stopped: where the next Play begins

    List<OneShot> _oneShots = [];

    sealed class OneShot
    {
        public AudioClip clip;
        public float volumeScale;
        public double anchorTime;
        public double anchorPosition;
    }

    public float volume = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Starts the clip whenever the source becomes live (the object is activated).</summary>
    public bool playOnAwake = true;
    public AudioMixerGroup outputAudioMixerGroup;
    /// <summary>0 = flat, 1 = positioned in the world (left to the host).</summary>
    public float spatialBlend;
    public int priority = 128;

    public AudioClip clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            // A new clip starts from silence, as after Stop.
            _playing = false;
            _paused = false;
        }
    }

    /// <summary>Playback speed and pitch factor, 0 to 3.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (p == _pitch) return;
            // Re-anchor so the part already played keeps its old speed.
            double now = Now;
            if (_playing && !_paused && now > _anchorTime)
            {
                _anchorPosition = RawPosition(now);
                _anchorTime = now;
            }
            foreach (var s in _oneShots)
                if (now > s.anchorTime)
                {
                    s.anchorPosition += (now - s.anchorTime) * _pitch;
                    s.anchorTime = now;
                }
            _pitch = p;
        }
    }

    /// <summary>True from Play (or PlayDelayed, during its delay too) until the clip ends or is stopped; one-shots count.</summary>
    public bool isPlaying
    {
        get
        {
            double now = Now;
            return MainPlaying(now) || PruneOneShots(now) > 0;
        }
    }

    /// <summary>True while a delayed start is still waiting.</summary>
    public bool isDelayed => _playing && !_paused && Now < _anchorTime;

    /// <summary>Seconds into the main clip (0 before a delayed start begins). Set while stopped, it is where the next Play starts.</summary>
    public float time
    {
        get => (float)CurrentPosition(Now);
        set
        {
            double pos = Math.Max(0, value);
            if (_clip != null) pos = Math.Min(pos, _clip.length);
            if (!_playing) { _startPosition = pos; return; }
            if (_paused) { _pausedPosition = pos; return; }
            double now = Now;
            _anchorPosition = pos;
            _anchorTime = Math.Max(now, _playing ? _anchorTime : now);
        }
    }

    /// <summary>Sample frames into the main clip.</summary>
    public int timeSamples
    {
        get => _clip == null ? 0 : (int)(time * _clip.frequency);
        set { if (_clip != null) time = (float)value / _clip.frequency; }
    }

    public void Play() => PlayDelayed(0);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds of unscaled time.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip == null) return;
        _playing = true;
        _paused = false;
        _anchorTime = Now + Math.Max(0, delay);
        _anchorPosition = _startPosition;
        _startPosition = 0;
    }

    /// <summary>Plays a clip over whatever else plays, at volume × <paramref name="volumeScale"/>; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        _oneShots.Add(new OneShot { clip = oneShot, volumeScale = volumeScale, anchorTime = Now });
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _playing = false;
        _startPosition = 0;
        _paused = false;
        _oneShots.Clear();
    }

    public void Pause()
    {
        double now = Now;
        if (!MainPlaying(now) || _paused) return;
        _pausedPosition = CurrentPosition(now);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _anchorTime = Now;
        _anchorPosition = _pausedPosition;
    }

    /// <summary>Gain after volume, mute and the mixer group chain.</summary>
    public float EffectiveGain => mute ? 0f : volume * (outputAudioMixerGroup?.EffectiveGain ?? 1f);

    /// <summary>What the host should be mixing from this source now. Delayed and paused clips are silent.</summary>
    public void GetVoices(List<AudioVoice> into)
    {
        double now = Now;
        float gain = EffectiveGain;
        if (MainPlaying(now) && !_paused && now >= _anchorTime)
            into.Add(new AudioVoice(_clip, CurrentPosition(now), _pitch, gain, loop, false));
        PruneOneShots(now);
        foreach (var s in _oneShots)
            into.Add(new AudioVoice(s.clip, s.anchorPosition + (now - s.anchorTime) * _pitch, _pitch, gain * s.volumeScale, false, true));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void CloneFrom(Component source)
    {
        // The shallow field copy would share the template's one-shot list.
        _oneShots = [];
    }

    double Now
    {
        get
        {
            var engine = gameObject?.Engine ?? Engine.CurrentOrNull;
            return engine?.Time.UnscaledTimeAsDouble ?? 0;
        }
    }

    double RawPosition(double now) => _anchorPosition + Math.Max(0, now - _anchorTime) * _pitch;

    double CurrentPosition(double now)
    {
        if (!_playing || _clip == null) return _startPosition;
        if (_paused) return _pausedPosition;
        double pos = RawPosition(now);
        double len = _clip.length;
        if (loop && len > 0) return pos % len;
        return Math.Min(pos, len);
    }

    bool MainPlaying(double now)
    {
        if (!_playing || _clip == null) return false;
        if (_paused || loop) return true;
        if (RawPosition(now) >= _clip.length)
        {
            _playing = false; // ended by itself
            return false;
        }
        return true;
    }

    int PruneOneShots(double now)
    {
        _oneShots.RemoveAll(s => s.anchorPosition + Math.Max(0, now - s.anchorTime) * _pitch >= s.clip.length);
        return _oneShots.Count;
    }
}
