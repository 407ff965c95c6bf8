/*
 * Loads a run of levels by building each path from the level's id, and throws at the first missing
 * file.
 */
using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Tools.Levels;

/// <summary>Reads level asset files (<c>{"config":{…}}</c>) from a folder by index.</summary>
public static class LevelFiles
{
    /// <summary>
    /// LevelGenerator.Write builds the same name from level.id, so change both together.
    /// </summary>
    public static string PathOf(string folder, int level) => Path.Combine(folder, LevelScenario.GetLevelId(level) + ".json");

    /// <summary>
    /// Both bounds are included: 3 to 5 reads three levels, 5 to 3 gives an empty list.
    /// </summary>
    public static List<LevelConfig> Read(string folder, int from, int to)
    {
        var levels = new List<LevelConfig>();
        for (int level = from; level <= to; level++)
        {
            string path = PathOf(folder, level);
            if (!File.Exists(path))
                throw new ArgumentException($"There is no level file {path}.");
            levels.Add(Json.FromJson<LevelConfigAsset>(File.ReadAllText(path)).config);
        }
        return levels;
    }
}
