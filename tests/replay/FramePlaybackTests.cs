using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Replay;

/// <summary>The engine's side of replays: recorded frames in place of the host's, and a physics world made afresh.</summary>
public sealed class FramePlaybackTests
{
    /// <summary>Two recorded frames a host frame.</summary>
    sealed class Frames(params float[] seconds) : IFramePlayback
    {
        int next, given;

        public bool BeginHostFrame()
        {
            given = 0;
            return next < seconds.Length;
        }

        public bool TryNextFrame(out float gameSeconds)
        {
            bool more = given < 2 && next < seconds.Length;
            gameSeconds = more ? seconds[next++] : 0f;
            given += more ? 1 : 0;
            return more;
        }
    }

    sealed class Counter : Behaviour
    {
        public readonly List<float> Updates = new();
        public int FixedUpdates;
        protected override void Update() => Updates.Add(Time.DeltaTime);
        protected override void FixedUpdate() => FixedUpdates++;
    }

    [Fact]
    public void Recorded_frames_run_in_place_of_the_hosts_with_exactly_their_game_time_whatever_the_time_scale_then_the_host_takes_over()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.5f });
        var counter = new GameObject("counter").AddComponent<Counter>();
        host.Step();
        counter.Updates.Clear();
        host.Runtime.Clock.TimeScale = 0.25f;
        host.Runtime.FixedStepPhase = 0.01;
        int fixedBefore = counter.FixedUpdates;
        var frames = new Frames(0.02f, 0.03f, 0.05f, 0.1f);
        host.Runtime.Playback = frames;

        host.Step(2);
        Assert.Equal([0.02f, 0.03f, 0.05f, 0.1f], counter.Updates);
        // 0.01 owed plus 0.2 of recorded time: twelve steps of 1/60 s.
        Assert.Equal(12, counter.FixedUpdates - fixedBefore);
        Assert.Same(frames, host.Runtime.Playback);

        host.Step();
        Assert.Null(host.Runtime.Playback);
        // The host's frame again: at most a third of a second, scaled.
        Assert.Equal(1f / 3f * 0.25f, counter.Updates[^1]);
    }

    /// <summary>Drops a row of balls on a floor and lets them fall and settle: their positions after a while.</summary>
    static List<Vector3> Drop(bool history, bool renew)
    {
        using var host = new HeadlessHost();
        if (history)
        {
            var gone = Enumerable.Range(0, 25).Select(i => Ball(i * 0.37f - 4f, 3f + i % 3)).ToList();
            host.Step(40);
            foreach (var ball in gone.Take(17))
                EngineObject.Destroy(ball.gameObject);
            host.Step();
            foreach (var ball in gone.Skip(17))
                EngineObject.Destroy(ball.gameObject);
            host.Step();
        }
        var floor = new GameObject("floor");
        floor.transform.Position = new Vector3(0, -3, 0);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(6, 0.5f);
        var walls = new GameObject("walls").AddComponent<EdgeCollider2D>();
        walls.Points = [new Vector2(-3, 8), new Vector2(-3, -3), new Vector2(3, -3), new Vector2(3, 8)];
        if (renew)
            host.Runtime.Physics.Renew();
        var balls = new List<CircleCollider2D>();
        for (int i = 0; i < 30; i++)
        {
            balls.Add(Ball(-2.5f + i % 10 * 0.5f + i / 10 * 0.05f, i / 10 * 0.8f));
            host.Step(3);
        }
        host.Step(240);
        return balls.Select(b => b.transform.Position).ToList();
    }

    static CircleCollider2D Ball(float x, float y)
    {
        var go = new GameObject("ball");
        go.transform.Position = new Vector3(x, y, 0);
        go.AddComponent<Rigidbody2D>();
        var collider = go.AddComponent<CircleCollider2D>();
        collider.Radius = 0.24f;
        return collider;
    }

    [Fact]
    public void A_world_made_afresh_behaves_the_same_whatever_bodies_came_and_went_before_and_keeps_the_bodies_there_are()
    {
        var fresh = Drop(history: false, renew: true);
        Assert.Equal(fresh, Drop(history: true, renew: true));
        // The pile lies on the floor inside the walls: the floor and the walls were made again.
        Assert.All(fresh, p => Assert.InRange(p.Y, -3f, 2f));
        Assert.All(fresh, p => Assert.InRange(p.X, -3f, 3f));
        // Without it, what earlier bodies left in the broad phase changes the pile.
        Assert.NotEqual(fresh, Drop(history: true, renew: false));
    }
}
