using System.Buffers.Binary;
using Zelvaro.Tests.Desktop;
using Zelvaro.Tools;
using Zelvaro.Tools.Packaging;

namespace Zelvaro.Tests.Tools;

/// <summary>The icon drawn from the ball sprites, the macOS icon file made of it, and the copies the packages ship.</summary>
public sealed class GameIconTests : IDisposable
{
    // The ball material's three colours: the cup's background (the tile and every ball's rim), the
    // light balls and the accent balls.
    static readonly (int R, int G, int B) Dark = (0x1D, 0x24, 0x36), Light = (0xF4, 0xEE, 0xE1), Accent = (0xEE, 0x7B, 0x5B);

    static readonly Lazy<IReadOnlyDictionary<int, byte[]>> drawn = new(() => GameIcon.Draw(Path.Combine(AppContext.BaseDirectory, "Assets")));

    readonly string folder = Directory.CreateTempSubdirectory("zv-icon-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        string file = Path.Combine(folder, Guid.NewGuid() + ".png");
        File.WriteAllBytes(file, png);
        return WindowHarness.ReadPng(file);
    }

    static int Count(byte[] rgba, (int R, int G, int B) colour) =>
        Enumerable.Range(0, rgba.Length / 4).Count(i => rgba[i * 4 + 3] == 255 &&
            Math.Abs(rgba[i * 4] - colour.R) <= 6 && Math.Abs(rgba[i * 4 + 1] - colour.G) <= 6 && Math.Abs(rgba[i * 4 + 2] - colour.B) <= 6);

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    [InlineData(512)]
    public void The_icon_is_the_balls_in_their_colours_on_a_rounded_tile(int size)
    {
        var (width, height, rgba) = Decode(drawn.Value[size]);
        Assert.Equal((size, size), (width, height));
        Assert.True(rgba[3] < 32, $"corner alpha {rgba[3]}");       // a rounded corner: the desktop shows through
        Assert.Equal(255, rgba[((size / 2) * size) * 4 + 3]);        // the middle of the left edge: the tile
        int pixels = size * size;
        Assert.InRange(Count(rgba, Dark), pixels * 0.3, pixels * 0.8);
        Assert.InRange(Count(rgba, Light), pixels * 0.08, pixels * 0.4);
        Assert.InRange(Count(rgba, Accent), pixels * 0.02, pixels * 0.2);
    }

    [Fact]
    public void The_macOS_icon_file_holds_each_size_as_a_PNG_behind_its_type_and_length()
    {
        byte[] icns = GameIcon.Icns(drawn.Value);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.InRange(length, 9, icns.Length - at);
            sizes[type] = Decode(icns[(at + 8)..(at + length)]).Width;
            at += length;
        }
        Assert.Equal(new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512 }, sizes);
    }

    [Fact]
    public void The_packages_ship_the_icon_as_the_sprites_draw_it_now()
    {
        string icons = Path.Combine(RepositoryPaths.Find().Root, "desktop", "packaging", "icons");
        foreach (var (size, png) in drawn.Value)
        {
            string file = IconsCommand.ThemeFile(icons, size);
            Assert.True(File.Exists(file), $"{file} is missing");
            Assert.True(Decode(png).Rgba.AsSpan().SequenceEqual(WindowHarness.ReadPng(file).Rgba),
                $"{file} is not the icon the sprites draw now: run `dotnet run -c Release --project tools -- icons`");
        }
        Assert.Equal(GameIcon.Icns(drawn.Value), File.ReadAllBytes(Path.Combine(icons, IconsCommand.APP_ID + ".icns")));
    }
}
