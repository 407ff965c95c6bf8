using Raylib_cs;
using Zelvaro.Engine;

namespace Zelvaro.Desktop;

/// <summary>
/// Plays clips through raylib. Each voice is an alias of the clip's sound, so a clip can sound many
/// times at once. Without a sound device every call goes to the silent backend instead.
/// </summary>
sealed class RaylibAudioBackend : IAudioBackend
{
    readonly SilentAudioBackend silent = new(keepsPlayed: false);
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    int nextVoice;

    sealed class Voice(Sound alias, bool loop)
    {
        public Sound Alias { get; } = alias;
        public bool Loop { get; } = loop;
        public bool Paused { get; set; }
    }

    /// <summary>Opens the sound device (once; until then the game is silent). Any thread may do it before the game plays a sound.</summary>
    public void Open()
    {
        if (opened)
            return;
        opened = true;
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
            Log.Info("No sound device: the game runs silent.");
    }

    bool opened;

    public bool IsAvailable { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable)
            return silent.Play(clip, volume, pitch, loop);
        var alias = Raylib.LoadSoundAlias(SoundFor(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
        Raylib.PlaySound(alias);
        voices[++nextVoice] = new Voice(alias, loop);
        return nextVoice;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!IsAvailable)
        {
            silent.SetVoice(voice, volume, pitch);
            return;
        }
        if (voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, Math.Max(pitch, 0.01f));
        }
    }

    public void Stop(int voice)
    {
        if (!IsAvailable)
        {
            silent.Stop(voice);
            return;
        }
        if (voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!IsAvailable)
            return silent.IsPlaying(voice);
        return voices.TryGetValue(voice, out var v) && (v.Paused || v.Loop || Raylib.IsSoundPlaying(v.Alias));
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!IsAvailable)
        {
            silent.SetPaused(voice, paused);
            return;
        }
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused)
            return;
        v.Paused = paused;
        if (paused)
            Raylib.PauseSound(v.Alias);
        else
            Raylib.ResumeSound(v.Alias);
    }

    /// <summary>Once a frame: restarts looping voices and frees finished ones.</summary>
    public void Update()
    {
        if (!IsAvailable)
            return;
        foreach (var (id, v) in voices.ToList())
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias))
                continue;
            if (v.Loop)
            {
                Raylib.PlaySound(v.Alias);
                continue;
            }
            Raylib.UnloadSoundAlias(v.Alias);
            voices.Remove(id);
        }
    }

    Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
            return sound;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(clip));
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!IsAvailable)
            return;
        foreach (var v in voices.Values)
            Raylib.UnloadSoundAlias(v.Alias);
        voices.Clear();
        foreach (var s in sounds.Values)
            Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Writes a clip as a 16-bit PCM WAVE file in memory.</summary>
static class WavEncoder
{
    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)clip.Channels);
        writer.Write(clip.Frequency);
        writer.Write(clip.Frequency * clip.Channels * 2);
        writer.Write((short)(clip.Channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (float sample in clip.Samples)
            writer.Write((short)Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f));
        writer.Flush();
        return stream.ToArray();
    }
}
