namespace Zelvaro.Engine;

/// <summary>Plays a clip (or one-shot clips) with a volume and a pitch.</summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] AudioClip? clip;
    [SerializeField] float volume = 1f;
    [SerializeField] float pitch = 1f;
    [SerializeField] bool loop;
    [SerializeField] bool mute;
    [SerializeField] bool playOnAwake;
    [SerializeField] bool ignoreListenerVolume;
    [SerializeField] bool ignoreListenerPause;

    VoiceHandle? main;
    readonly List<VoiceHandle> oneShots = new();

    internal sealed class VoiceHandle(AudioSource source, int id, float scale)
    {
        public AudioSource Source { get; } = source;
        public int Id { get; } = id;
        public float Scale { get; } = scale;
    }

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Mathf.Clamp01(value);
            Refresh();
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            Refresh();
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Refresh();
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>When set, the listener's volume does not change this source.</summary>
    public bool IgnoreListenerVolume
    {
        get => ignoreListenerVolume;
        set
        {
            ignoreListenerVolume = value;
            Refresh();
        }
    }

    public bool IgnoreListenerPause
    {
        get => ignoreListenerPause;
        set => ignoreListenerPause = value;
    }

    public bool IsPlaying => main is not null && Runtime.Current.Audio.Backend.IsPlaying(main.Id);

    static AudioSystem Audio => Runtime.Current.Audio;

    protected override void Awake()
    {
        if (playOnAwake && clip is not null)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (var voice in oneShots)
        {
            Audio.Backend.Stop(voice.Id);
            Audio.Forget(voice);
        }
        oneShots.Clear();
    }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        Stop();
        if (clip is null)
            return;
        int id = Audio.Backend.Play(clip, Audio.EffectiveVolume(this, 1f), pitch, loop);
        if (id == 0)
            return;
        main = new VoiceHandle(this, id, 1f);
        Audio.Track(main);
    }

    public void Stop()
    {
        if (main is null)
            return;
        Audio.Backend.Stop(main.Id);
        Audio.Forget(main);
        main = null;
    }

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
            return;
        oneShots.RemoveAll(v =>
        {
            if (Audio.Backend.IsPlaying(v.Id))
                return false;
            Audio.Forget(v);
            return true;
        });
        int id = Audio.Backend.Play(oneShot, Audio.EffectiveVolume(this, volumeScale), pitch, false);
        if (id == 0)
            return;
        var voice = new VoiceHandle(this, id, volumeScale);
        oneShots.Add(voice);
        Audio.Track(voice);
    }

    void Refresh()
    {
        if (!Runtime.IsRunning)
            return;
        if (main is not null)
            ApplyTo(main);
        foreach (var voice in oneShots)
            ApplyTo(voice);
    }

    internal void ApplyTo(VoiceHandle voice) =>
        Audio.Backend.SetVoice(voice.Id, Audio.EffectiveVolume(this, voice.Scale), pitch);
}
