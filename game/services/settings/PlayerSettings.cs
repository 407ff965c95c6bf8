using Zelvaro.Engine;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Platform.Settings;

/// <summary>The stored record of the player's play switches.</summary>
public class PlayerSettingsData
{
    /// <summary>1 on (the default), anything else off.</summary>
    public int chainPreviewOn = 1;

    /// <summary>1 on, 0 off; anything else means the player never chose, and the desktop's preference holds.</summary>
    public int reducedMotion = PlayerSettings.NOT_CHOSEN;
}

/// <summary>
/// The player's play switches: the chain preview (on unless switched off) and reduced motion (the
/// player's choice once made, until then the desktop's preference read at start, off where the
/// desktop tells nothing). A change is saved, then announced.
/// </summary>
public sealed class PlayerSettings : StoredRecordOwner<PlayerSettings, PlayerSettingsData>
{
    public const int NOT_CHOSEN = -1;

    readonly Observable<bool> chainPreview;
    Observable<bool>? reducedMotion;
    bool? systemReducedMotion;

    PlayerSettings() =>
        chainPreview = StoredValue(d => IntSwitch.IsOn(d.chainPreviewOn), (d, on) => d.chainPreviewOn = IntSwitch.From(on));

    protected override string Key => StorageKeys.PLAYER_SETTINGS;

    /// <summary>Whether a ball under the pointer or the keyboard's ring shows the chain a tap on it would set off.</summary>
    public static IReadOnlyObservable<bool> ChainPreview => Instance.chainPreview;

    /// <summary>Whether the game keeps movement to what play needs: no flashing, fades for end scenes, short growth and transitions.</summary>
    public static IReadOnlyObservable<bool> ReducedMotion => Instance.Motion;

    public static bool IsChainPreviewOn
    {
        get => Instance.chainPreview.Value;
        set => Instance.chainPreview.Set(value);
    }

    /// <summary>Reduced motion as it holds now; setting it is the player's choice, kept over the desktop's preference from then on.</summary>
    public static bool IsReducedMotionOn
    {
        get => Instance.Motion.Value;
        set => Instance.StoreMotionChoice(IntSwitch.From(value));
    }

    /// <summary>Whether the player has chosen reduced motion on or off (otherwise the desktop's preference holds).</summary>
    public static bool IsReducedMotionChosen => Instance.Data.reducedMotion is 0 or 1;

    /// <summary>Gives up the player's choice: the desktop's preference holds again.</summary>
    public static void FollowSystemReducedMotion() => Instance.StoreMotionChoice(NOT_CHOSEN);

    void StoreMotionChoice(int stored)
    {
        if (Data.reducedMotion != stored)
        {
            Data.reducedMotion = stored;
            SaveDataToPrefs();
        }
        RefreshReducedMotion();
    }

    /// <summary>Made on first use, so a stored choice never needs the desktop's preference.</summary>
    Observable<bool> Motion => reducedMotion ??= new Observable<bool>(EffectiveReducedMotion());

    void RefreshReducedMotion() => reducedMotion?.Set(EffectiveReducedMotion());

    bool EffectiveReducedMotion() => Data.reducedMotion switch
    {
        1 => true,
        0 => false,
        // The desktop's preference as read at start, asked for the first time it matters.
        _ => systemReducedMotion ??= PlatformServices.Current.SystemMotion.PrefersReducedMotion ?? false,
    };
}
