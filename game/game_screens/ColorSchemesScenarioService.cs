using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>Every ten completed levels the next colour scheme becomes current.</summary>
public static class ColorSchemesScenarioService
{
    public const int LEVELS_TO_UNLOCK_SCHEME = 10;

    /// <summary>
    /// Unlocks and sets the scheme of the completed count: 0–9 give scheme 0, 10–19 scheme 1, and
    /// so on. The count is the highest level won, which never falls, so the scheme never moves back.
    /// </summary>
    public static void UpdateSchemes(int completedLevelsCount) =>
        ColorSchemesDataService.UnlockAndSetColorScheme(completedLevelsCount / LEVELS_TO_UNLOCK_SCHEME);

    /// <summary>The colour of the role in the current scheme.</summary>
    public static Color GetColor(SchemeColor schemeColor) =>
        ColorSchemesConfigService.GetColor(ColorSchemesDataService.CurrentSchemeId, schemeColor);
}
