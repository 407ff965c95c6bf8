using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Tests.Engine;

public sealed class ImageFillTests
{
    static readonly Rect Square = new(-1, -1, 2, 2);

    static float Area(List<Vector2[]> regions)
    {
        var quad = new List<MeshClipper.Vertex>
        {
            new(new Vector2(-1, -1), Vector2.Zero, Color.White), new(new Vector2(1, -1), Vector2.Zero, Color.White),
            new(new Vector2(1, 1), Vector2.Zero, Color.White), new(new Vector2(-1, 1), Vector2.Zero, Color.White),
        };
        int[] indices = [0, 1, 2, 0, 2, 3];
        var vertices = new List<MeshClipper.Vertex>();
        var outIndices = new List<int>();
        foreach (var region in regions)
            MeshClipper.ClipTriangles(quad, indices, region, vertices, outIndices);
        float area = 0;
        for (int i = 0; i < outIndices.Count; i += 3)
        {
            var a = vertices[outIndices[i]].Position;
            var b = vertices[outIndices[i + 1]].Position;
            var c = vertices[outIndices[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    static bool Covers(List<Vector2[]> regions, Vector2 p) =>
        regions.Any(r => Enumerable.Range(0, r.Length).All(i =>
        {
            var a = r[i];
            var b = r[(i + 1) % r.Length];
            return (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;
        }));

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.4f)]
    [InlineData(FillMethod.Vertical, 0.75f)]
    [InlineData(FillMethod.Radial360, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.5f)]
    [InlineData(FillMethod.Radial360, 1f)]
    public void A_filled_image_shows_its_fill_amount_of_the_area(FillMethod method, float amount) =>
        Assert.Equal(4f * amount, Area(MeshClipper.FillRegions(Square, method, 0, amount, clockwise: true)), 2);

    [Fact]
    public void A_clockwise_radial_fill_from_the_bottom_shows_the_lower_left_first()
    {
        var quarter = MeshClipper.FillRegions(Square, FillMethod.Radial360, 0, 0.25f, clockwise: true);
        Assert.True(Covers(quarter, new Vector2(-0.5f, -0.5f)));
        Assert.False(Covers(quarter, new Vector2(0.5f, -0.5f)));
        Assert.False(Covers(quarter, new Vector2(-0.5f, 0.5f)));
        var counter = MeshClipper.FillRegions(Square, FillMethod.Radial360, 0, 0.25f, clockwise: false);
        Assert.True(Covers(counter, new Vector2(0.5f, -0.5f)));
    }
}
