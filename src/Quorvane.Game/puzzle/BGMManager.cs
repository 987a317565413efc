using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Audio;

namespace Quorvane;

/// <summary>
/// Background music that follows the buildings in view: two sources take turns, each new track
/// starting on the idle source when the playing one has less than five seconds left.
/// </summary>
public class BGMManager : Component
{
    public const float OVERLAP_SECONDS = 5f;

    public GameObject BGMObj;
    public AudioClip nature1Clip;
    public AudioClip residentialMedDense1Clip;
    public AudioClip residentialHighDense1Clip;
    public AudioSource bgmSource1;
    public AudioSource bgmSource2;
    public AudioClip clip1;
    public AudioClip clip2;
    public AudioMixer mixer;

    /// <summary>Where the current random building comes from; the board by default, the map's selection on the map.</summary>
    public Func<(BuildingType type, long level)> buildingSource;
    public GridManager gridMgr;

    protected override void Awake()
    {
        mixer = GameSounds.masterMixer();
        BGMObj ??= gameObject;
        bgmSource1 = BGMObj.AddComponent<AudioSource>();
        bgmSource2 = BGMObj.AddComponent<AudioSource>();
        foreach (var s in new[] { bgmSource1, bgmSource2 })
        {
            s.playOnAwake = false;
            s.loop = false;
            s.outputAudioMixerGroup = GameSounds.bgmGroup();
        }
    }

    protected override void LateUpdate()
    {
        if (clip1 == null)
        {
            clip1 = chooseClip();
            bgmSource1.clip = clip1;
            bgmSource1.time = Math.Min(OVERLAP_SECONDS, clip1.length);
            bgmSource1.Play();
        }
        if (bgmSource1.isPlaying && remaining(bgmSource1) < OVERLAP_SECONDS && !bgmSource2.isPlaying)
        {
            clip2 = chooseClip();
            bgmSource2.clip = clip2;
            bgmSource2.time = 0f;
            bgmSource2.Play();
            return;
        }
        if (bgmSource2.isPlaying && remaining(bgmSource2) < OVERLAP_SECONDS && !bgmSource1.isPlaying)
        {
            clip1 = chooseClip();
            bgmSource1.clip = clip1;
            bgmSource1.time = 0f;
            bgmSource1.Play();
        }
    }

    static float remaining(AudioSource source) => source.clip == null ? 0f : source.clip.length - source.time;

    public AudioClip chooseClip()
    {
        BuildingType type = BuildingType.RESIDENTIAL;
        long level = 2;
        if (buildingSource != null) (type, level) = buildingSource();
        else gridMgr?.getRandomBuildingTile(out type, out level);
        return clipFor(type, level);
    }

    /// <summary>Dense residential buildings get town music; everything else the nature track.</summary>
    public AudioClip clipFor(BuildingType type, long level)
    {
        if (type.Equals(BuildingType.RESIDENTIAL))
        {
            if (level >= 128) return residentialHighDense1Clip ??= GameSounds.residentialHigh();
            if (level >= 16) return residentialMedDense1Clip ??= GameSounds.residentialMedium();
        }
        return nature1Clip ??= GameSounds.nature();
    }
}
