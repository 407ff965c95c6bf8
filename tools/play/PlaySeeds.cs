namespace Zelvaro.Tools.Play;

/// <summary>What a play is for; each purpose draws its seeds from a range of its own.</summary>
public enum PlayPurpose
{
    /// <summary>Plays of a level at attempt count 0.</summary>
    Fresh = 1,

    /// <summary>Plays with the easing a player gets after failing the level many times.</summary>
    Eased = 2,

    /// <summary>Plays without a step limit by which the generator sets a level's steps.</summary>
    Calibration = 3,
}

/// <summary>The seed of one play: a fixed mix of the level, the purpose and the play's number.</summary>
public static class PlaySeeds
{
    public static int For(int levelIndex, PlayPurpose purpose, int play)
    {
        // A 32-bit finaliser (as in MurmurHash3) spreads neighbouring inputs over the whole range.
        uint h = unchecked((uint)levelIndex * 0x9E3779B1u ^ (uint)purpose * 0x85EBCA77u ^ (uint)play * 0xC2B2AE3Du);
        h ^= h >> 16;
        h = unchecked(h * 0x85EBCA6Bu);
        h ^= h >> 13;
        h = unchecked(h * 0xC2B2AE35u);
        h ^= h >> 16;
        return (int)(h & 0x7FFFFFFF);
    }
}
