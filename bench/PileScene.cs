using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Bench;

/// <summary>
/// The benches' pile: balls in a cup of edge walls drawn as the game draws its cup, seen through a
/// camera like the game's cup camera, each ball one of the game's six pictures in its ball
/// material. The balls are the benches' own size, the same in the engine and in a bare world.
/// </summary>
static class PileScene
{
    public const float BallRadius = 0.3f;

    /// <summary>The collider the game's pictures are drawn for.</summary>
    const float GameBallRadius = 0.42f;

    public static (float Width, float Height) CupFor(int balls)
    {
        float width = MathF.Max(6f, MathF.Sqrt(balls) * 0.55f);
        return (width, balls * 0.5f / width + 3f);
    }

    /// <summary>Where the balls start: rows across the cup, a little shuffled, the same for every run.</summary>
    public static List<Vector2> StartPositions(int balls, float width)
    {
        var random = new Random(7);
        int columns = Math.Max(1, (int)((width - 0.4f) / 0.66f));
        var result = new List<Vector2>(balls);
        for (int i = 0; i < balls; i++)
        {
            float x = -width / 2 + 0.5f + (i % columns) * 0.66f + (float)(random.NextDouble() - 0.5) * 0.1f;
            float y = 0.5f + (i / columns) * 0.66f;
            result.Add(new Vector2(x, y));
        }
        return result;
    }

    /// <summary>Builds the cup, the camera and <paramref name="balls"/> balls in the running engine.</summary>
    public static void Build(int balls)
    {
        var (width, height) = CupFor(balls);
        var cup = new GameObject("Cup");
        Vector2[] walls = [new(-width / 2, height), new(-width / 2, 0), new(width / 2, 0), new(width / 2, height)];
        cup.AddComponent<EdgeCollider2D>().Points = walls;
        var line = cup.AddComponent<LineRenderer>();
        line.Points = walls;
        line.Width = 0.1f;
        line.SharedMaterial = Assets.Load<Material>("Materials/Cup");

        // A camera like the game's cup camera: the whole cup in view on the portrait screen.
        var cameraObject = new GameObject("CupCamera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#1D2436");
        camera.OrthographicSize = MathF.Max(height * 0.55f, width * 0.55f / camera.Aspect);
        cameraObject.transform.Position = new Vector3(0, height / 2, -10);

        var sprites = BallSprites();
        var material = Assets.Load<Material>("Materials/Ball");
        int index = 0;
        foreach (var p in StartPositions(balls, width))
        {
            var ball = new GameObject("Ball", cup.transform);
            ball.transform.Position = new Vector3(p.X, p.Y, 0);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = BallRadius;
            var renderer = ball.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprites[index++ % sprites.Length];
            renderer.SharedMaterial = material;
            renderer.SortingOrder = 10;
        }
    }

    /// <summary>The six ball shapes in the game's pictures, drawn at the bench's ball size.</summary>
    static Sprite[] BallSprites()
    {
        string[] shapes = ["Rhomb", "Circle", "Triangle", "Square", "Star", "Hexagon"];
        return shapes.Select(name =>
        {
            var sprite = Assets.Load<Sprite>("Sprites/Balls/" + name) ?? throw new InvalidOperationException($"The ball picture {name} is missing.");
            return Sprite.FromShape(sprite.Shape!, sprite.Size * (BallRadius / GameBallRadius), sprite.Pivot, name);
        }).ToArray();
    }
}
