using Zelvaro.Engine;

namespace Zelvaro.Platform.AppTerminate;

/// <summary>
/// Counts the requests to suspend the game while an outside screen (a full-screen advertisement,
/// a social-network dialog) is on top. While any request is outstanding the game is suspended
/// and, when it manages the time scale, the game's time stands still.
/// </summary>
public sealed class AppTerminateService
{
    static readonly RuntimeLocal<AppTerminateService> instance = new(() => new AppTerminateService());

    event Action<bool>? onStateChanged;
    int terminateQueryCount;
    bool isTerminated;
    float deltaTimeScale;
    bool isManageTimeScaleOn = true;

    // What this service really added to the time scale. It differs from deltaTimeScale when the
    // clamp to 0 cut a change short; undoing exactly this amount brings the scale back to where it was.
    float appliedTimeScale;

    AppTerminateService()
    {
    }

    public static AppTerminateService Instance => instance.Value;

    public bool IsTerminated => isTerminated;
    public int TerminateQueryCount => terminateQueryCount;

    /// <summary>The change of time scale the outstanding requests ask for: minus their count.</summary>
    public float DeltaTimeScale => deltaTimeScale;

    /// <summary>Whether suspension changes the game's time scale (on by default).</summary>
    public static bool ManageTimeScale
    {
        get => Instance.isManageTimeScaleOn;
        set
        {
            var service = Instance;
            if (service.isManageTimeScaleOn == value)
                return;
            service.isManageTimeScaleOn = value;
            service.ApplyTimeScale(value ? service.deltaTimeScale : 0f);
        }
    }

    /// <summary>Adds one suspension request.</summary>
    public static void Terminate() => Instance.SetCount(Instance.terminateQueryCount + 1);

    /// <summary>Removes one suspension request.</summary>
    public static void Activate()
    {
        var service = Instance;
        if (service.terminateQueryCount == 0)
        {
            Log.Warning("AppTerminateService.Activate called without an outstanding Terminate; ignored.");
            return;
        }
        service.SetCount(service.terminateQueryCount - 1);
    }

    public static void SubscribeToChangingState(Action<bool> handler) => Instance.onStateChanged += handler;

    public static void UnsubscribeToChangingState(Action<bool> handler) => Instance.onStateChanged -= handler;

    void SetCount(int count)
    {
        terminateQueryCount = count;
        deltaTimeScale = -count;
        if (isManageTimeScaleOn)
            ApplyTimeScale(deltaTimeScale);
        bool terminated = count > 0;
        if (terminated == isTerminated)
            return;
        isTerminated = terminated;
        onStateChanged?.Invoke(terminated);
    }

    /// <summary>Replaces this service's part of the time scale by <paramref name="wanted"/> (clamped to 0–100).</summary>
    void ApplyTimeScale(float wanted)
    {
        float before = Time.TimeScale;
        float after = Math.Clamp(before - appliedTimeScale + wanted, 0f, 100f);
        Time.TimeScale = after;
        appliedTimeScale += after - before;
    }
}
