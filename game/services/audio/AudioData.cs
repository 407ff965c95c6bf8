using Zelvaro.Platform.Storage;

namespace Zelvaro.Platform.Audio;

/// <summary>The stored audio switches (1 on, anything else off).</summary>
public class Data
{
    public int musicOn = 1;
    public int soundsOn = 1;
}

/// <summary>Owner of the audio switches; a change is saved and then announced.</summary>
public sealed class DataService : StoredRecordOwner<DataService, Data>
{
    DataService()
    {
    }

    public event Action<bool>? onSwitchMusic;
    public event Action<bool>? onSwitchSound;

    protected override string Key => StorageKeys.AUDIO;

    public static bool IsMusicOn
    {
        get => IntSwitch.IsOn(Instance.Data.musicOn);
        set => Instance.Change(IsMusicOn, value, (d, on) => d.musicOn = IntSwitch.From(on), Instance.onSwitchMusic);
    }

    public static bool IsSoundOn
    {
        get => IntSwitch.IsOn(Instance.Data.soundsOn);
        set => Instance.Change(IsSoundOn, value, (d, on) => d.soundsOn = IntSwitch.From(on), Instance.onSwitchSound);
    }

    public static void SubscribeForMusic(Action<bool> handler) => Instance.onSwitchMusic += handler;
    public static void UnsubscribeForMusic(Action<bool> handler) => Instance.onSwitchMusic -= handler;
    public static void SubscribeForSound(Action<bool> handler) => Instance.onSwitchSound += handler;
    public static void UnsubscribeForSound(Action<bool> handler) => Instance.onSwitchSound -= handler;
}
