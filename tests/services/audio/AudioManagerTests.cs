using Zelvaro.Engine;
using Zelvaro.Platform.Audio;

namespace Zelvaro.Tests.Services.Audio;

public sealed class AudioManagerTests : IDisposable
{
    readonly SilentAudioBackend speakers = new();
    readonly HeadlessHost host;

    public AudioManagerTests() => host = new HeadlessHost(new HeadlessOptions { Audio = speakers });

    public void Dispose() => host.Dispose();

    static AudioClip Clip(string name) => new(name, new float[4410], 1, 44100);

    static AudioSource Music => AudioManager.Instance!.musicSource!;

    AudioSource EffectsSource() => new GameObject("effects").AddComponent<AudioSource>();

    [Fact]
    public void Start_up_makes_one_manager_whose_music_source_has_no_clip_and_ignores_the_listener_volume()
    {
        AudioManager.Init(null);
        AudioManager.Init(Clip("ignored"));
        host.Step();

        Assert.NotNull(GameObject.Find("AudioManager"));
        Assert.Null(Music.Clip);
        Assert.True(Music.IgnoreListenerVolume);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Empty(speakers.Played);

        using var log = new LogCapture();
        var second = new GameObject("second");
        second.AddComponent<AudioManager>();
        host.Step();
        Assert.True(log.Contains(LogLevel.Warning, "There are more than one SoundManager"));
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Sound_off_silences_effects_while_the_music_still_plays()
    {
        AudioManager.Init(null);
        AudioManager.IsSoundOn = false;
        Assert.Equal(0f, AudioListener.Volume);

        EffectsSource().PlayOneShot(Clip("tap"));
        AudioManager.Instance!.SwitchMusic(Clip("theme"));
        host.StepSeconds(1.1f);

        Assert.Equal(0f, speakers.Played.Single(p => p.Clip == "tap").Volume);
        Assert.Equal(0.3f, speakers.Played.Single(p => p.Clip == "theme").Volume);
        Assert.False(Music.Mute);
    }

    [Fact]
    public void Music_off_mutes_only_the_music_source()
    {
        AudioManager.Init(Clip("theme"));
        AudioManager.IsMusicOn = false;
        Assert.True(Music.Mute);

        EffectsSource().PlayOneShot(Clip("tap"));
        Assert.Equal(1f, speakers.Played.Single(p => p.Clip == "tap").Volume);
    }

    [Fact]
    public void Losing_focus_pauses_all_audio_and_returning_reapplies_the_stored_switches()
    {
        AudioManager.Init(Clip("theme"));
        AudioManager.IsMusicOn = false;
        AudioManager.IsSoundOn = false;

        host.Runtime.SetFocus(false);
        Assert.True(AudioListener.Pause);
        Assert.True(Music.Mute);

        AudioListener.Volume = 1f;
        host.Runtime.SetFocus(true);
        Assert.False(AudioListener.Pause);
        Assert.True(Music.Mute);
        Assert.Equal(0f, AudioListener.Volume);

        AudioManager.IsMusicOn = true;
        host.Runtime.SetFocus(false);
        host.Runtime.SetFocus(true);
        Assert.False(Music.Mute);
    }

    [Fact]
    public void Switching_music_fades_the_old_clip_out_over_the_fade_time_and_the_same_clip_does_nothing()
    {
        var theme = Clip("theme");
        AudioManager.Init(theme);
        int played = speakers.Played.Count;
        AudioManager.Instance!.SwitchMusic(theme);
        host.Step(5);
        Assert.Equal(played, speakers.Played.Count);

        var next = Clip("next");
        AudioManager.Instance.SwitchMusic(next);
        Assert.Same(next, AudioManager.Instance.CurrentMusic);
        host.StepSeconds(0.5f);
        Assert.Same(theme, Music.Clip);
        Assert.InRange(Music.Volume, 0.1f, 0.2f);

        host.StepSeconds(0.6f);
        Assert.Same(next, Music.Clip);
        Assert.Equal(0.3f, Music.Volume);
        Assert.Equal("next", speakers.Played[^1].Clip);
    }
}

public sealed class SilentDeviceTests
{
    [Fact]
    public void A_device_that_keeps_no_starts_still_plays_each_voice_for_its_clip()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Audio = new SilentAudioBackend(keepsPlayed: false) });
        var device = (SilentAudioBackend)host.Runtime.Audio.Backend;
        var clip = new AudioClip("tap", new float[4410], 1, 44100);
        int voice = 0;
        for (int i = 0; i < 3 * SilentAudioBackend.PlayedLimit; i++)
            voice = device.Play(clip, 1f, 1f, loop: false);

        Assert.Empty(device.Played);
        Assert.True(device.IsPlaying(voice));
        host.StepSeconds(0.2f);
        Assert.False(device.IsPlaying(voice));
    }
}
