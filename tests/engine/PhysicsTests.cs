using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class PhysicsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static CircleCollider2D Ball(float x, float y, float radius = 0.3f, bool dynamic = false)
    {
        var go = new GameObject("ball");
        go.transform.Position = new Vector3(x, y, 0);
        if (dynamic)
            go.AddComponent<Rigidbody2D>();
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    [Fact]
    public void OverlapCircleAll_finds_exactly_the_colliders_that_reach_into_the_circle()
    {
        var a = Ball(0, 0);
        var b = Ball(0.8f, 0);
        var c = Ball(1.6f, 0);
        var far = Ball(0, 1.31f);
        var box = new GameObject("box");
        box.transform.Position = new Vector3(-1.4f, 0, 0);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);

        var found = Physics2D.OverlapCircleAll(Vector2.Zero, 1f);

        Assert.True(found.Length == 3, string.Join(", ", found.Select(f => f.transform.Position.ToString())));
        Assert.Contains(a, found);
        Assert.Contains(b, found);
        Assert.Contains(box.GetComponent<Collider2D>()!, found);
        Assert.DoesNotContain(c, found);
        Assert.DoesNotContain(far, found);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_are_not_found()
    {
        var a = Ball(0, 0, dynamic: true);
        var b = Ball(0.5f, 0);
        b.Enabled = false;
        Assert.Equal([a], Physics2D.OverlapCircleAll(Vector2.Zero, 1f));
        b.Enabled = true;
        Assert.Equal(2, Physics2D.OverlapCircleAll(Vector2.Zero, 1f).Length);
        EngineObject.Destroy(a.gameObject);
        host.Step();
        Assert.Equal([b], Physics2D.OverlapCircleAll(Vector2.Zero, 1f));
    }

    [Fact]
    public void Bodies_fall_onto_an_edge_chain_and_gravity_scale_changes_their_fall()
    {
        var floor = new GameObject("floor");
        floor.AddComponent<EdgeCollider2D>().Points = [new(-5, 0), new(5, 0)];
        var normal = Ball(-2, 3, dynamic: true);
        var light = Ball(2, 3, dynamic: true);
        light.GetComponent<Rigidbody2D>()!.GravityScale = 0.2f;
        var still = Ball(0, 3, dynamic: true);
        still.GetComponent<Rigidbody2D>()!.GravityScale = 0f;

        host.StepSeconds(0.5f);
        float fallNormal = 3 - normal.transform.Position.Y;
        float fallLight = 3 - light.transform.Position.Y;
        Assert.InRange(fallLight / fallNormal, 0.15f, 0.25f);
        Assert.Equal(3f, still.transform.Position.Y, 3);

        host.StepSeconds(3f);
        Assert.InRange(normal.transform.Position.Y, 0.28f, 0.32f);
    }

    [Fact]
    public void A_collider_follows_its_object_when_code_moves_it_and_grows_with_its_scale()
    {
        var c = Ball(0, 0, radius: 0.5f);
        c.transform.Position = new Vector3(5, 0, 0);
        host.Step();
        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.Zero, 0.2f));
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(5, 0), 0.2f));

        c.transform.LocalScale = new Vector3(0.1f, 0.1f, 1);
        host.Step();
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(5.4f, 0), 0.05f));
        c.transform.LocalScale = Vector3.One;
        host.Step();
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(5.4f, 0), 0.05f));
    }

    [Fact]
    public void A_body_follows_its_object_when_a_new_parent_moves_it()
    {
        var first = new GameObject("first");
        first.transform.Position = new Vector3(5, 0, 0);
        var second = new GameObject("second");
        var ball = Ball(0, 0, dynamic: true);
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        ball.transform.SetParent(first.transform, worldPositionStays: false);
        host.Step();
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(5, 0), 0.1f));

        ball.transform.SetParent(second.transform, worldPositionStays: false);
        host.Step();
        Assert.Equal(Vector3.Zero, ball.transform.Position);
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(5, 0), 0.1f));
        Assert.Single(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_body_at_rest_falls_asleep_whatever_its_gravity_scale(float gravityScale)
    {
        var floor = new GameObject("floor");
        floor.AddComponent<EdgeCollider2D>().Points = [new(-5, 0), new(5, 0)];
        var body = Ball(0, 0.3f, dynamic: true).GetComponent<Rigidbody2D>()!;
        body.GravityScale = gravityScale;
        host.StepSeconds(5f);
        int awake = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            awake += body.IsAwake ? 1 : 0;
        }
        Assert.Equal(0, awake);
        Assert.InRange(body.transform.Position.Y, 0.28f, 0.32f);
    }

    [Fact]
    public void A_ball_growing_in_keeps_its_fixture_shape_and_broad_phase_slot_and_allocates_nothing_of_its_own()
    {
        var floor = new GameObject("floor");
        floor.AddComponent<EdgeCollider2D>().Points = [new(-5, 0), new(5, 0)];
        var ball = Ball(0, 0.05f, radius: 0.5f, dynamic: true);
        var body = ball.GetComponent<Rigidbody2D>()!;
        ball.transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        host.Step();
        var fixture = Assert.Single(ball.Fixtures);
        int proxy = fixture.Proxies[0].ProxyId;
        float smallMass = body.Mass;
        var physics = host.Runtime.Physics;

        long allocated = 0;
        for (int frame = 1; frame <= 30; frame++)
        {
            ball.transform.LocalScale = new Vector3(0.1f + 0.03f * frame, 0.1f + 0.03f * frame, 1f);
            long before = GC.GetAllocatedBytesForCurrentThread(), aether = physics.StepAllocatedBytes;
            host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before - (physics.StepAllocatedBytes - aether);
        }

        Assert.Same(fixture, Assert.Single(ball.Fixtures));
        Assert.Equal(proxy, fixture.Proxies[0].ProxyId);
        Assert.Equal(0.5f, fixture.Shape.Radius, 4);
        Assert.Equal(smallMass * 100f, body.Mass, smallMass);
        Assert.Equal(0, allocated);
        host.StepSeconds(1f);
        Assert.InRange(body.transform.Position.Y, 0.47f, 0.53f);
    }

    [Fact]
    public void A_ball_that_grows_while_asleep_pushes_away_what_it_grows_into()
    {
        var left = Ball(-0.6f, 0f, dynamic: true);
        var right = Ball(0.6f, 0f, dynamic: true);
        foreach (var ball in new[] { left, right })
            ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        host.StepSeconds(2f);
        Assert.False(left.GetComponent<Rigidbody2D>()!.IsAwake);

        // 0.3 × 3.5 reaches 0.15 into the right ball.
        left.transform.LocalScale = new Vector3(3.5f, 3.5f, 1f);
        host.StepSeconds(1f);

        Assert.True(right.transform.Position.X > 0.7f, $"the right ball stayed at {right.transform.Position.X}");
    }
}
