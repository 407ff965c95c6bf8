using Zelvaro.Platform.Storage;

namespace Zelvaro.Main.Model;

/// <summary>The stored attempts of every level played.</summary>
public class LevelsData
{
    public List<LevelData> levels = new();
}

/// <summary>One level's attempts, oldest first.</summary>
public class LevelData
{
    public string id = "";
    public List<Attempt> attempts = new();

    /// <summary>How one attempt ended: abandoned (false, false), lost (true, false) or won (true, true).</summary>
    public record struct Attempt
    {
        public bool completed;
        public bool successful;

        public Attempt(bool completed, bool successful)
        {
            this.completed = completed;
            this.successful = successful;
        }
    }
}

/// <summary>
/// Owner of the record "Levels": the attempts the player made at each level. The attempt count
/// drives the easing of a level.
/// </summary>
public sealed class LevelDataService : StoredRecordOwner<LevelDataService, LevelsData>
{
    LevelDataService()
    {
    }

    protected override string Key => StorageKeys.LEVELS;

    /// <summary>The level's entry; a level asked for the first time gets an empty one, saved at once.</summary>
    public LevelData GetLevelData(string levelId) =>
        GetOrCreate(Data.levels, level => level.id, levelId, id => new LevelData { id = id });

    /// <summary>The number of recorded attempts; asking for a level never played stores its empty entry.</summary>
    public static int GetLevelAttemptsCount(string levelId) => Instance.GetLevelData(levelId).attempts.Count;

    public static bool IsLevelHasAnyAttempts(string levelId) => GetLevelAttemptsCount(levelId) > 0;

    /// <summary>Appends one attempt to the level's entry and saves the record.</summary>
    public static void AddLevelAttempt(string levelId, bool completed, bool successful)
    {
        var service = Instance;
        service.GetLevelData(levelId).attempts.Add(new LevelData.Attempt(completed, successful));
        service.SaveDataToPrefs();
    }
}
