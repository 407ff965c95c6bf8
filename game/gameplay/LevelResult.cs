namespace Zelvaro.Main.Model;

/// <summary>How a level ended, as the game screen hands it on.</summary>
public record struct LevelResult(string levelId, LevelResult.ResultState state)
{
    public enum ResultState
    {
        Quit = 0,
        Failed = 1,
        Completed = 2,
    }

    public string levelId = levelId;
    public ResultState state = state;
}
