using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Replay;
using Zelvaro.Main.UI.Gallery;

namespace Zelvaro.Desktop;

static class Program
{
    /// <summary>The exit code of a start refused before the window opens: a wrong option, no display, the data folder in use.</summary>
    const int CannotStart = 2;

    static int Main(string[] argv)
    {
        LaunchArguments args;
        try
        {
            args = CommandLine.Parse(argv);
        }
        catch (ArgumentException e)
        {
            return Refuse($"{e.Message} (--help lists the options.)");
        }
        if (args.Has("help"))
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var paths = AppPaths.Resolve(args.Get("data-dir"));
        using var folderLock = DataFolderLock.TryAcquire(paths.DataDirectory, out string? folderProblem);
        if (folderLock is null)
            return Refuse(folderProblem!);
        if (DisplayProbe.FindProblem() is { } noDisplay)
            return Refuse(noDisplay);

        RaylibHost host;
        try
        {
            // The services and the first scene are made while the window opens.
            host = RaylibHost.Open(args.GetInt("width") ?? 540, args.GetInt("height") ?? 960, paths, args.GetInt("seed"),
                runtime => Prepare(runtime, args));
        }
        catch (WindowUnavailableException e)
        {
            return Refuse(e.Message);
        }
        using (host)
            host.Run(args.GetInt("frames"), args.Get("screenshot"));
        return 0;
    }

    /// <summary>The platform services and the scene the options ask for, loaded.</summary>
    static void Prepare(Runtime runtime, LaunchArguments args)
    {
        DesktopPlatformServices.Install(runtime, args);
        string? first = args.Has("demo") ? null : GameStartup.RegisterScenes(runtime, args);
        if (first is not null && args.Get("replay") is { } replayFile)
            first = ReplayWatching.Register(runtime, replayFile);
        if (first is not null && args.Has("gallery"))
            first = GalleryScene.Register(runtime.Scenes, args.Get("gallery"));
        if (first is null)
        {
            DemoScene.Register(runtime.Scenes);
            first = DemoScene.Name;
        }
        runtime.Scenes.LoadNow(first);
    }

    static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return CannotStart;
    }
}
