namespace Zelvaro.Engine;

/// <summary>What the engine asks of a sound device. Voice 0 means "not playing".</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void SetVoice(int voice, float volume, float pitch);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetPaused(int voice, bool paused);
}

/// <summary>
/// No sound device: voices "play" for their clip's length (divided by the pitch) on the engine's
/// unscaled clock, and, unless told otherwise, the latest starts are remembered so headless runs
/// can check what was played.
/// </summary>
/// <param name="keepsPlayed">Whether starts are remembered in <see cref="Played"/>; a game without a sound device has no one to read them.</param>
public sealed class SilentAudioBackend(bool keepsPlayed = true) : IAudioBackend
{
    readonly Dictionary<int, Voice> voices = new();
    readonly List<PlayedSound> played = new();
    int nextVoice;

    public readonly record struct PlayedSound(string Clip, float Volume, float Pitch, bool Loop);

    sealed class Voice
    {
        public required AudioClip Clip;
        public required float Pitch;
        public required bool Loop;
        public required double Started;
        public double PausedAt = -1;
    }

    public bool IsAvailable => false;

    /// <summary>The sounds started, in order (the latest ones, up to <see cref="PlayedLimit"/>; none when starts are not kept).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    static double Now => Runtime.IsRunning ? Runtime.Current.Clock.UnscaledTimeSinceStart : 0;

    /// <summary>How many of the latest starts <see cref="Played"/> keeps (long headless runs start many).</summary>
    public const int PlayedLimit = 10_000;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (keepsPlayed)
        {
            if (played.Count >= PlayedLimit)
                played.RemoveRange(0, PlayedLimit / 2);
            played.Add(new PlayedSound(clip.Name, volume, pitch, loop));
        }
        voices[++nextVoice] = new Voice { Clip = clip, Pitch = pitch, Loop = loop, Started = Now };
        return nextVoice;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
            v.Pitch = pitch;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v))
            return false;
        if (v.Loop || v.PausedAt >= 0)
            return true;
        double length = v.Clip.Length / Math.Max(v.Pitch, 0.01f);
        if (Now - v.Started <= length)
            return true;
        voices.Remove(voice);
        return false;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (paused && v.PausedAt < 0)
            v.PausedAt = Now;
        else if (!paused && v.PausedAt >= 0)
        {
            v.Started += Now - v.PausedAt;
            v.PausedAt = -1;
        }
    }

    public void Dispose() => voices.Clear();
}
