using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class AssetReferenceTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("zelvaro-assets-").FullName;
    readonly HeadlessHost host;

    public AssetReferenceTests()
    {
        host = new HeadlessHost(new HeadlessOptions { AssetsRoot = root });
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    public sealed class Palette : ConfigAsset
    {
        public List<string> names = new();
        public Palette? fallback;
    }

    public sealed class PaletteUser : Behaviour
    {
        public Palette? palette;
        public Palette? inlinePalette;
    }

    void Write(string path, string text)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void Configuration_assets_are_referenced_by_path_from_templates_and_other_assets_or_written_inline()
    {
        Write("Config/Base.json", """{"names":["base"]}""");
        Write("Config/Main.json", """{"names":["a","b"],"fallback":"Config/Base"}""");
        Write("User.prefab.json", """
            {"components":[{"type":"PaletteUser","palette":"Config/Main","inlinePalette":{"names":["x"],"fallback":"Config/Base"}}]}
            """);

        var main = Assets.Load<Palette>("Config/Main")!;
        var user = Assets.Load<PaletteUser>("User")!;

        Assert.Equal(["a", "b"], main.names);
        Assert.Same(Assets.Load<Palette>("Config/Base"), main.fallback);
        Assert.Same(main, user.palette);
        Assert.Equal(["x"], user.inlinePalette!.names);
        Assert.Same(main.fallback, user.inlinePalette.fallback);
    }

    [Fact]
    public void A_missing_configuration_asset_fails_the_template_with_its_path()
    {
        Write("User.prefab.json", """{"components":[{"type":"PaletteUser","palette":"Config/Missing"}]}""");
        using var log = new LogCapture();

        Assert.Null(Assets.Load<PaletteUser>("User"));
        Assert.True(log.Contains(LogLevel.Error, "Config/Missing"));
    }
}
