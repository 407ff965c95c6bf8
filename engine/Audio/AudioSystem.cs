namespace Zelvaro.Engine;

/// <summary>The listener (global volume and pause) and the voices of the playing sources.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Runtime runtime;
    readonly List<AudioSource.VoiceHandle> voices = new();
    float listenerVolume = 1f;
    bool paused;

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        this.runtime = runtime;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    /// <summary>Scales every source that does not ignore it (0 silences them).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            value = Mathf.Clamp01(value);
            if (listenerVolume == value)
                return;
            listenerVolume = value;
            RefreshVoices();
        }
    }

    /// <summary>Pauses every source that does not ignore the listener's pause.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
                return;
            paused = value;
            foreach (var voice in voices)
                if (!voice.Source.IgnoreListenerPause)
                    Backend.SetPaused(voice.Id, value);
        }
    }

    internal void Track(AudioSource.VoiceHandle voice)
    {
        voices.Add(voice);
        if (paused && !voice.Source.IgnoreListenerPause)
            Backend.SetPaused(voice.Id, true);
    }

    internal void Forget(AudioSource.VoiceHandle voice) => voices.Remove(voice);

    internal void RefreshVoices()
    {
        foreach (var voice in voices)
            voice.Source.ApplyTo(voice);
    }

    internal float EffectiveVolume(AudioSource source, float scale) =>
        source.Mute ? 0f : source.Volume * scale * (source.IgnoreListenerVolume ? 1f : listenerVolume);

    public void Dispose() => Backend.Dispose();
}

/// <summary>Static access to the running engine's listener.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => Runtime.Current.Audio.ListenerVolume;
        set => Runtime.Current.Audio.ListenerVolume = value;
    }

    public static bool Pause
    {
        get => Runtime.Current.Audio.Paused;
        set => Runtime.Current.Audio.Paused = value;
    }
}
