namespace Zelvaro.Tools;

/// <summary>Where the tool reads and writes: the repository holding Zelvaro.slnx, found from the working folder or the tool's own.</summary>
public sealed class RepositoryPaths(string root)
{
    public string Root { get; } = root;

    public string Assets => Path.Combine(Root, "game", "Assets");

    public string Levels => Path.Combine(Assets, "Levels");

    public string Certification => Path.Combine(Root, "tools", "certification");

    public static RepositoryPaths Find()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Zelvaro.slnx")))
                    return new RepositoryPaths(dir.FullName);
        throw new DirectoryNotFoundException("Run the tool inside the repository (the folder with Zelvaro.slnx).");
    }
}
