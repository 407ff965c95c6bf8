using System.Numerics;
using Zelvaro.Main.Model;

namespace Zelvaro.Main.Replay;

/// <summary>
/// Everything that makes one attempt at a level play out the same again: the level and its
/// attempt, the rules it was played by, the random seed, where the cup stood, the physics' phase
/// at the start, the game seconds of every frame after the start, and what the player did and when.
/// </summary>
public sealed class LevelReplay
{
    public const int FORMAT = 1;

    public int format = FORMAT;
    public string levelId = "";

    /// <summary>The attempts recorded for the level before this one: the attempt is still unfinished while the level's record holds this many.</summary>
    public int attempt;

    public int seed;
    public GameConfig config = new();
    public float cupX;
    public float cupY;
    public float cupZ;

    /// <summary>Game seconds owed to the physics when the level started (see <c>Runtime.FixedStepPhase</c>).</summary>
    public double fixedStepPhase;

    /// <summary>Game seconds of frames 1, 2, …; frame 0 is the one the level started in.</summary>
    public List<float> frames = new();

    public List<ReplayEvent> events = new();

    public Vector3 CupPosition
    {
        get => new(cupX, cupY, cupZ);
        set => (cupX, cupY, cupZ) = (value.X, value.Y, value.Z);
    }

    /// <summary>The frame the recording has reached (the last frame recorded).</summary>
    public int LastFrame => frames.Count;
}

/// <summary>What the player did in a frame: a tap (the ball's place in the cup and its position), a play-on taken, or the level ended from outside (given up, the offer declined).</summary>
public record struct ReplayEvent
{
    public const string TAP = "tap";
    public const string PLAY_ON = "playOn";
    public const string FINISH = "finish";

    public int frame;
    public string kind;
    public int ball;
    public float x;
    public float y;

    public ReplayEvent(int frame, string kind, int ball = 0, float x = 0f, float y = 0f)
    {
        this.frame = frame;
        this.kind = kind;
        this.ball = ball;
        this.x = x;
        this.y = y;
    }
}
