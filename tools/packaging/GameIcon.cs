using System.Numerics;
using SkiaSharp;
using Zelvaro.Engine;
using Color = Zelvaro.Engine.Color;

namespace Zelvaro.Tools.Packaging;

/// <summary>
/// The game's icon: three of its balls, drawn from the game's own sprites and ball material (the
/// engine's triangles, coloured as the cup colours them), piled on a rounded tile of the cup's
/// background. Drawn large and scaled down, so the edges come out smooth at every size.
/// </summary>
public static class GameIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    const int Oversample = 4;
    const string BallMaterial = "Materials/Ball";

    /// <summary>Where each ball sits on a tile of side 1 (its centre, y down) and how wide it is.</summary>
    static readonly (string Sprite, float X, float Y, float Width)[] Pile =
    [
        ("Sprites/Balls/Circle", 0.31f, 0.67f, 0.52f),
        ("Sprites/Balls/Rhomb", 0.72f, 0.66f, 0.52f),
        ("Sprites/Balls/Triangle", 0.51f, 0.33f, 0.52f),
    ];

    /// <summary>The icon at every size in <see cref="Sizes"/>, as PNG files.</summary>
    public static IReadOnlyDictionary<int, byte[]> Draw(string assetsRoot)
    {
        Log.MinimumConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost(new HeadlessOptions { AssetsRoot = assetsRoot });
        var assets = host.Runtime.Assets;
        var material = assets.Load<Material>(BallMaterial) ?? throw new InvalidDataException($"There is no material {BallMaterial} in {assetsRoot}.");
        var balls = Pile.Select(b => (Sprite: assets.Load<Sprite>(b.Sprite) ?? throw new InvalidDataException($"There is no sprite {b.Sprite} in {assetsRoot}."), b.X, b.Y, b.Width)).ToList();

        int largest = Sizes.Max() * Oversample;
        using var large = SKSurface.Create(new SKImageInfo(largest, largest, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = large.Canvas;
        canvas.Clear(SKColors.Transparent);
        using (var tile = new SKPaint { IsAntialias = true, Color = Skia(material.GetColor(Material.BlackProperty)) })
            canvas.DrawRoundRect(new SKRect(0, 0, largest, largest), largest * 0.18f, largest * 0.18f, tile);
        foreach (var (sprite, x, y, width) in balls)
            DrawBall(canvas, sprite, material, new Vector2(x, y) * largest, width * largest);
        using var picture = large.Snapshot();

        return Sizes.ToDictionary(size => size, size => Scale(picture, size));
    }

    /// <summary>The sprite's triangles, centred on <paramref name="centre"/>, <paramref name="width"/> pixels across.</summary>
    static void DrawBall(SKCanvas canvas, Sprite sprite, Material material, Vector2 centre, float width)
    {
        var shape = sprite.Shape ?? throw new InvalidDataException($"{sprite.Name} is not a vector sprite.");
        var mesh = shape.Tessellate(sprite.Size);
        float scale = width / sprite.Size.X;
        // Unit coordinates point up from the sprite's pivot; the picture's rows go down.
        var points = mesh.Positions.Select(p => new SKPoint(centre.X + p.X * scale, centre.Y - p.Y * scale)).ToArray();
        var colours = mesh.Colors.Select(c => Skia(material.Apply(c))).ToArray();
        var indices = mesh.Indices.Select(i => checked((ushort)i)).ToArray();
        // White modulated by each vertex's colour: the vertex colours as they are.
        using var paint = new SKPaint { Color = SKColors.White };
        canvas.DrawVertices(SKVertexMode.Triangles, points, null, colours, SKBlendMode.Modulate, indices, paint);
    }

    static byte[] Scale(SKImage picture, int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawImage(picture, new SKRect(0, 0, size, size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// The icon as a macOS icon file: a header, then one PNG per size, each behind its four-letter
    /// type and its length (big-endian, header included).
    /// </summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
        using var file = new MemoryStream();
        void Write(string type, int length)
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length]);
        }
        Write("icns", 8 + entries.Sum(e => 8 + pngs[e.Size].Length));
        foreach (var (type, size) in entries)
        {
            Write(type, 8 + pngs[size].Length);
            file.Write(pngs[size]);
        }
        return file.ToArray();
    }

    static SKColor Skia(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0, 255);
}

/// <summary>"icons [--out DIR]": writes the icon into the freedesktop icon theme's layout, and as a macOS icon file.</summary>
static class IconsCommand
{
    public const string NAME = "icons";
    public const string APP_ID = "zelvaro";

    public const string Usage = """
          icons [--out DIR]
              draws the game's icon from its ball sprites into DIR/hicolor/NxN/apps/zelvaro.png and DIR/zelvaro.icns
              (DIR: desktop/packaging/icons)
        """;

    public static string ThemeFile(string folder, int size) => Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", APP_ID + ".png");

    public static int Run(LaunchArguments args)
    {
        var paths = RepositoryPaths.Find();
        string folder = args.Get("out") ?? Path.Combine(paths.Root, "desktop", "packaging", "icons");
        var pngs = GameIcon.Draw(paths.Assets);
        foreach (var (size, png) in pngs)
        {
            string file = ThemeFile(folder, size);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, png);
        }
        File.WriteAllBytes(Path.Combine(folder, APP_ID + ".icns"), GameIcon.Icns(pngs));
        Console.WriteLine($"Wrote the icon at {string.Join(", ", GameIcon.Sizes)} pixels under {Path.Combine(folder, "hicolor")}, and {APP_ID}.icns");
        return 0;
    }
}
