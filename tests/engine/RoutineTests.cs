using System.Collections;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions { FrameTime = 0.1f });

    public void Dispose() => host.Dispose();

    sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public int invoked;

        public IEnumerator Ticker()
        {
            while (true)
            {
                log.Add($"tick{Time.FrameCount}");
                yield return null;
            }
        }

        void Ping() => invoked++;
    }

    Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    IEnumerator Waits(Runner r, object wait, string label)
    {
        r.log.Add($"{label}-start@{Time.FrameCount}");
        yield return wait;
        r.log.Add($"{label}-end@{Time.FrameCount}");
    }

    [Theory]
    [InlineData("null", 1)]
    [InlineData("seconds", 3)]
    [InlineData("realtime", 3)]
    [InlineData("endOfFrame", 1)]
    [InlineData("until", 2)]
    public void Each_wait_kind_resumes_when_its_condition_is_met(string kind, int framesAfterStart)
    {
        var r = MakeRunner();
        host.Step();
        int flagFrame = Time.FrameCount + 2;
        object wait = kind switch
        {
            "null" => null!,
            "seconds" => new WaitForSeconds(0.25f),
            "realtime" => new WaitForSecondsRealtime(0.25f),
            "endOfFrame" => WaitForEndOfFrame.Instance,
            _ => new WaitUntil(() => Time.FrameCount >= flagFrame),
        };
        int start = Time.FrameCount;
        r.StartRoutine(Waits(r, wait, kind));
        host.Step(5);
        Assert.Equal($"{kind}-start@{start}", r.log[0]);
        Assert.Equal($"{kind}-end@{start + framesAfterStart}", r.log[1]);
    }

    sealed class EndOfFrameStarter : Behaviour
    {
        public int startedFrame = -1;
        public int resumedFrame = -1;

        protected override void Update()
        {
            if (startedFrame >= 0)
                return;
            startedFrame = Time.FrameCount;
            StartRoutine(AtEnd());
        }

        IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            resumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_wait_for_the_end_of_the_frame_started_during_update_ends_in_that_same_frame()
    {
        var starter = new GameObject("starter").AddComponent<EndOfFrameStarter>();
        host.Step();
        Assert.Equal(starter.startedFrame, starter.resumedFrame);
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_the_parent_continues_after_it()
    {
        var r = MakeRunner();
        IEnumerator Inner()
        {
            r.log.Add("inner1");
            yield return null;
            r.log.Add("inner2");
        }
        IEnumerator Outer()
        {
            r.log.Add("outer1");
            yield return Inner();
            r.log.Add("outer2");
            yield return r.StartRoutine(Inner());
            r.log.Add("outer3");
        }
        r.StartRoutine(Outer());
        Assert.Equal(["outer1", "inner1"], r.log);
        host.Step();
        Assert.Equal(["outer1", "inner1", "inner2", "outer2", "inner1"], r.log);
        host.Step(3);
        Assert.Equal(["outer1", "inner1", "inner2", "outer2", "inner1", "inner2", "outer3"], r.log);
    }

    [Fact]
    public void Routines_stop_by_name_all_at_once_and_when_their_object_goes_inactive()
    {
        var r = MakeRunner();
        r.StartRoutine("Ticker");
        host.Step(2);
        int ticks = r.log.Count;
        r.StopRoutine("Ticker");
        host.Step(2);
        Assert.Equal(ticks, r.log.Count);

        r.StartRoutine("Ticker");
        r.StartRoutine(r.Ticker());
        r.StopAllRoutines();
        int after = r.log.Count;
        host.Step(2);
        Assert.Equal(after, r.log.Count);

        r.StartRoutine("Ticker");
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        after = r.log.Count;
        host.Step(2);
        Assert.Equal(after, r.log.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_timed_calls_and_physics_but_not_real_time()
    {
        var r = MakeRunner();
        var ball = new GameObject("ball");
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>();
        host.Step();
        r.StartRoutine(Waits(r, new WaitForSeconds(0.2f), "game"));
        r.StartRoutine(Waits(r, new WaitForSecondsRealtime(0.2f), "real"));
        r.Invoke("Ping", 0.2f);
        Time.TimeScale = 0f;
        float y = ball.transform.Position.Y;
        double gameTime = Time.TimeSinceStart;
        host.Step(10);
        Assert.Contains(r.log, l => l.StartsWith("real-end"));
        Assert.DoesNotContain(r.log, l => l.StartsWith("game-end"));
        Assert.Equal(0, r.invoked);
        Assert.Equal(y, ball.transform.Position.Y);
        Assert.Equal(gameTime, Time.TimeSinceStart);

        Time.TimeScale = 1f;
        host.Step(3);
        Assert.Contains(r.log, l => l.StartsWith("game-end"));
        Assert.Equal(1, r.invoked);
        Assert.True(ball.transform.Position.Y < y);
    }

    [Fact]
    public void Timed_calls_run_by_name_once_and_can_be_cancelled()
    {
        var r = MakeRunner();
        r.Invoke("Ping", 0.15f);
        Assert.True(r.IsInvoking("Ping"));
        host.Step(1);
        Assert.Equal(0, r.invoked);
        host.Step(1);
        Assert.Equal(1, r.invoked);
        host.Step(5);
        Assert.Equal(1, r.invoked);
        r.Invoke("Ping", 0.1f);
        r.CancelInvoke("Ping");
        host.Step(3);
        Assert.Equal(1, r.invoked);
        Assert.False(r.IsInvoking("Ping"));
    }
}
