using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Tests.Gameplay;

public sealed class GameDataTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static readonly BallColor[] SixColors =
        [BallColor.Rhomb, BallColor.Circle, BallColor.Triangle, BallColor.Square, BallColor.Star, BallColor.Hexagon];

    [Fact]
    public void Every_colour_has_its_own_plain_and_lit_sprite_and_its_task_icon_is_the_ball_itself()
    {
        var table = Assets.Load<BallsSpritesConfig>(GameplayAssets.BALLS_SPRITES_PATH)!;
        var all = new HashSet<Sprite>();
        foreach (var color in SixColors)
        {
            var sprites = table.GetBallSprites(BallType.Default, color);
            Assert.All(new[] { sprites.defaultBallSprite, sprites.activatedBallSprite }, s =>
            {
                Assert.NotNull(s);
                Assert.True(s.IsVector);
                Assert.True(all.Add(s), $"{s.Name} is used twice");
            });
            Assert.Same(sprites.defaultBallSprite, sprites.taskSprite);
        }
        Assert.Equal(12, all.Count);
    }

    [Fact]
    public void Every_ball_sprite_stays_near_its_collider_so_neighbours_barely_overlap()
    {
        var table = Assets.Load<BallsSpritesConfig>(GameplayAssets.BALLS_SPRITES_PATH)!;
        var ball = Assets.Load<BallTemplatesConfig>(GameplayAssets.BALL_TEMPLATES_PATH)!.GetTemplate(BallType.Default)!;
        float radius = ball.GetComponent<CircleCollider2D>()!.Radius;
        foreach (var color in SixColors)
            foreach (var sprite in new[] { table.GetDefaultBallSprite(BallType.Default, color), table.GetActivatedBallSprite(BallType.Default, color) })
            {
                var mesh = sprite!.Shape!.Mesh;
                float reach = mesh.Positions.Max(p => (p * sprite.Size).Length());
                float area = MeshArea(mesh) * sprite.Size.X * sprite.Size.Y;
                // No corner reaches a quarter past the collider, and no shape is a speck in it.
                Assert.InRange(reach, radius * 0.9f, radius * 1.25f);
                Assert.True(area > 0.3f * MathF.PI * radius * radius, $"{sprite.Name} covers only {area:0.00}");
            }
    }

    /// <summary>The area the mesh's triangles cover once (the triangles of one layer), from its outermost layer.</summary>
    static float MeshArea(Mesh2D mesh)
    {
        // The first layer of every ball sprite is its whole silhouette.
        float total = 0f;
        var first = mesh.Colors[0];
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            if (mesh.Colors[mesh.Indices[i]] != first)
                break;
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return total;
    }

    [Fact]
    public void The_game_template_wires_its_controller_input_cup_camera_and_end_scene()
    {
        using var log = new LogCapture();
        var game = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH)!;
        Assert.Empty(log.Lines);
        var cup = game.cupController!;

        Assert.Same(game.GetComponent<InputController>(), game.inputController);
        Assert.Equal(0.4f, game.inputController!.touchRadius);
        Assert.NotNull(cup.cupCamera);
        Assert.IsType<EdgeCollider2D>(cup.cupCollider);
        Assert.Equal(cup.colliderPoints, ((EdgeCollider2D)cup.cupCollider).Points);
        // The walls' line lies just outside the collider, so balls touching a wall never draw over it.
        var line = cup.GetComponent<LineRenderer>()!;
        float half = line.Width * 0.5f;
        Assert.Equal(cup.colliderPoints.Select(p => new Vector2(p.X + MathF.Sign(p.X) * half, p.Y < 0 ? p.Y - half : p.Y)), line.Points);
        Assert.NotNull(cup.openCupBallMaterial);
        Assert.All(cup.levelCompletedEffects.Concat(cup.levelFailedEffects), e =>
        {
            Assert.NotNull(e!.label);
            Assert.NotNull(e.boxCollider);
            Assert.NotNull(e.GetComponent<Rigidbody2D>());
            Assert.False(e.gameObject.ActiveSelf);
        });
    }

    [Fact]
    public void The_ball_template_is_a_touchable_body_that_pops_and_reaches_one_unit()
    {
        var ball = Assets.Load<BallTemplatesConfig>(GameplayAssets.BALL_TEMPLATES_PATH)!.GetTemplate(BallType.Default)!;

        Assert.Equal((1f, 0.05f, true, BallType.Default), (ball.radius, ball.ActivationDelay, ball.touchable, ball.ballType));
        Assert.Same(ball.GetComponent<Rigidbody2D>(), ball.ballRigidbody);
        Assert.Same(ball.GetComponent<SpriteRenderer>(), ball.spriteRenderer);
        Assert.NotNull(ball.GetComponent<CircleCollider2D>());
        Assert.NotNull(ball.config);
        var pop = ball.audioSourceTemplate!;
        Assert.Equal(1f, pop.Pitch);
        Assert.InRange(pop.Clip!.Length, 0.05f, 0.5f);
        Assert.NotNull(pop.GetComponent<AutoDestroy>());
        Assert.Null(Assets.Load<BallTemplatesConfig>(GameplayAssets.BALL_TEMPLATES_PATH)!.GetTemplate((BallType)3));
    }
}
