using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class MaterialTests
{
    static readonly Color Dark = new(0.1f, 0.1f, 0.2f, 1f);
    static readonly Color Mid = new(0.9f, 0.4f, 0.3f, 1f);
    static readonly Color Light = new(1f, 0.95f, 0.8f, 1f);

    static Material GradientMap(bool withMid)
    {
        var material = new Material(ShaderKind.GradientMap);
        material.SetColor(Material.BlackProperty, Dark);
        material.SetColor(Material.WhiteProperty, Light);
        if (withMid)
            material.SetColor(Material.MidProperty, Mid);
        return material;
    }

    static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
        Assert.Equal(expected.a, actual.a, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void A_gradient_map_without_a_middle_colour_blends_dark_to_light_by_brightness(float grey, float t) =>
        Near(Color.Lerp(Dark, Light, t), GradientMap(false).Apply(new Color(grey, grey, grey)));

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.75f, 3)]
    [InlineData(1f, 4)]
    public void A_middle_colour_takes_half_brightness_and_each_half_blends_towards_its_end(float grey, int point)
    {
        Color[] expected = [Dark, Color.Lerp(Dark, Mid, 0.5f), Mid, Color.Lerp(Mid, Light, 0.5f), Light];
        Near(expected[point], GradientMap(true).Apply(new Color(grey, grey, grey)));
    }

    [Fact]
    public void The_picture_keeps_its_transparency_and_the_tint_applies_on_top()
    {
        var material = GradientMap(true);
        material.Color = new Color(0.5f, 1f, 1f, 1f);
        var mapped = material.Apply(new Color(0.5f, 0.5f, 0.5f, 0.4f));
        Near(new Color(Mid.r * 0.5f, Mid.g, Mid.b, 0.4f), mapped);
    }
}
