using System.Collections;
using Zelvaro.Engine;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.Audio;

/// <summary>
/// Applies the stored audio switches and owns the music. The sound switch silences every sound
/// through the listener's volume, which the music source ignores; the music switch mutes only the
/// music source. While the game is out of focus all audio is paused.
/// </summary>
public sealed class AudioManager : SceneSingleton<AudioManager>
{
    const string OBJECT_NAME = "AudioManager";

    public AudioSource? musicSource;
    public float musicVolume = 0.3f;
    public float soundVolume = 1f;

    /// <summary>Seconds a full fade of the music takes.</summary>
    public float volumeFadeSpeed = 1f;

    Routine? switching;

    public static AudioManager? Instance => Current;

    protected override string DuplicateWarning => "There are more than one SoundManager";

    /// <summary>The clip that is playing, or will once a fade has ended.</summary>
    public AudioClip? CurrentMusic { get; private set; }

    public static bool IsSoundOn
    {
        get => DataService.IsSoundOn;
        set => DataService.IsSoundOn = value;
    }

    public static bool IsMusicOn
    {
        get => DataService.IsMusicOn;
        set => DataService.IsMusicOn = value;
    }

    /// <summary>Creates the manager, with <paramref name="musicClip"/> (or none) on its music source, unless there is one.</summary>
    public static void Init(AudioClip? musicClip)
    {
        if (Instance is not null)
            return;
        var go = new GameObject(OBJECT_NAME);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = musicClip;
        source.Loop = true;
        var manager = go.AddComponent<AudioManager>();
        source.Volume = manager.musicVolume;
        manager.musicSource = source;
        go.SetActive(true);
    }

    protected override void OnBecameCurrent()
    {
        CurrentMusic = musicSource?.Clip;
        if (musicSource is not null)
        {
            musicSource.IgnoreListenerVolume = true;
            musicSource.Play();
        }
        UpdateState();
    }

    protected override void OnEnable()
    {
        if (!IsCurrent)
            return;
        UpdateState();
        DataService.SubscribeForMusic(UpdateMusicState);
        DataService.SubscribeForSound(UpdateSoundState);
        musicSource?.Play();
    }

    protected override void OnDisable()
    {
        if (!IsCurrent)
            return;
        DataService.UnsubscribeForMusic(UpdateMusicState);
        DataService.UnsubscribeForSound(UpdateSoundState);
        musicSource?.Stop();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!IsCurrent)
            return;
        if (!hasFocus)
        {
            if (musicSource is not null)
                musicSource.Mute = true;
            AudioListener.Pause = true;
            return;
        }
        if (musicSource is not null)
            musicSource.Mute = false;
        AudioListener.Pause = false;
        UpdateState();
    }

    public void UpdateState()
    {
        UpdateSoundState(IsSoundOn);
        UpdateMusicState(IsMusicOn);
    }

    public void UpdateSoundState(bool isOn) => AudioListener.Volume = isOn ? soundVolume : 0f;

    public void UpdateMusicState(bool isOn)
    {
        if (musicSource is not null)
            musicSource.Mute = !isOn;
    }

    /// <summary>Fades the music out and starts <paramref name="clip"/>; nothing when it is already on the source.</summary>
    public void SwitchMusic(AudioClip? clip)
    {
        if (musicSource is null || musicSource.Clip == clip)
            return;
        StopRoutine(switching);
        CurrentMusic = clip;
        switching = StartRoutine(FadeTo(musicSource));
    }

    IEnumerator FadeTo(AudioSource source)
    {
        while (!Mathf.Approximately(source.Volume, 0f))
        {
            source.Volume -= Time.UnscaledDeltaTime / volumeFadeSpeed * musicVolume;
            yield return null;
        }
        source.Clip = CurrentMusic;
        source.Volume = musicVolume;
        source.Play();
        switching = null;
    }
}
