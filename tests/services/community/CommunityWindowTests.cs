using SkiaSharp;
using Zelvaro.Engine;
using Zelvaro.Platform.Community;
using Zelvaro.Tests.Desktop;
using Zelvaro.Tools.Content;

namespace Zelvaro.Tests.Services.Community;

/// <summary>The community page in the real window, fed by a package served on 127.0.0.1.</summary>
[Collection(Zelvaro.Tests.Desktop.WindowCollection.Name)]
public sealed class CommunityWindowTests : IDisposable
{
    static readonly (int R, int G, int B) Magenta = (0xFF, 0x00, 0xFF);

    readonly string root = Directory.CreateTempSubdirectory("zv-community-window-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Publishes a community package with one game whose icon is a magenta square, as a maker would.</summary>
    string Publish()
    {
        string source = Path.Combine(root, "src", "moskcommunity");
        Directory.CreateDirectory(source);
        var config = new MoskCommunityConfig
        {
            webPageUrl = "https://ombrix.example/",
            moreGames = new MoreGames
            {
                games = [new GameInfo { name = "Magenta Test", androidProductIdentifier = "com.ombrix.magenta", googlePlayLink = "https://play.google.com/store/apps/details?id=com.ombrix.magenta", icon_152 = "magenta_152" }],
            },
        };
        File.WriteAllText(Path.Combine(source, "MoskCommunity.json"), Json.ToJson(new MoskCommunityConfigAsset { config = config }));
        using (var icon = new SKBitmap(152, 152))
        {
            icon.Erase(SKColors.Magenta);
            File.WriteAllBytes(Path.Combine(source, "magenta_152.png"), icon.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        }
        string served = Path.Combine(root, "served", "Android");
        ContentBuilder.Build(Path.Combine(root, "src"), served, null, TextWriter.Null);
        return served;
    }

    static int Count(string screenshot, (int R, int G, int B) colour)
    {
        var (width, height, rgba) = WindowHarness.ReadPng(screenshot);
        int count = 0;
        for (int i = 0; i < width * height * 4; i += 4)
            if (Math.Abs(rgba[i] - colour.R) < 12 && Math.Abs(rgba[i + 1] - colour.G) < 12 && Math.Abs(rgba[i + 2] - colour.B) < 12)
                count++;
        return count;
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [SkippableFact]
    public void The_strip_shows_a_served_package_and_the_cached_one_when_the_server_is_gone()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        WindowHarness.Result served;
        string rootUrl;
        using (var server = new StaticFolderServer(Publish(), 0, TextWriter.Null))
        {
            rootUrl = server.BaseUrl;
            served = WindowHarness.Run(90, "--gallery", "community", "--content-root", rootUrl);
        }
        Assert.True(served.ExitCode == 0, served.Output);
        Assert.Contains("Community package", served.Output);
        Assert.True(Count(served.ScreenshotPath, Magenta) > 3000, $"the served icon shows in {Count(served.ScreenshotPath, Magenta)} pixels\n{served.Output}");

        var cached = WindowHarness.RunWithData(90, data => CopyFolder(served.DataDirectory, data),
            "--gallery", "community", "--content-root", rootUrl);
        Assert.True(cached.ExitCode == 0, cached.Output);
        Assert.Contains("from the cache of", cached.Output);
        Assert.True(Count(cached.ScreenshotPath, Magenta) > 3000, cached.Output);
    }
}
