using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Services;

namespace Zelvaro.Tests.AppShell;

/// <summary>
/// A headless game with a root canvas (1080×1920 reference on a 540×960 screen), a navigation
/// stack holding one plain screen, and a recording URL opener.
/// </summary>
sealed class RateUsRig : IDisposable
{
    public RateUsRig(string systemLanguage = "en-US")
    {
        Game = new TestGame(withDataFolder: true, systemLanguage: systemLanguage);
        PlatformServices.Adjust(set => set with { UrlOpener = Opener });
        var canvasObject = new GameObject("Canvas", null, rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<GraphicRaycaster>();
        Canvas = canvasObject.transform;
        Home = UIFactory.Screen<UIViewController>(Canvas, "Home");
        var navigationObject = new GameObject("Navigation");
        navigationObject.SetActive(false);
        Navigation = navigationObject.AddComponent<UINavigationController>();
        Navigation.defaultViewController = Home;
        navigationObject.SetActive(true);
        Host.StepSeconds(0.5f);
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Transform Canvas { get; }
    public UIViewController Home { get; }
    public UINavigationController Navigation { get; }
    public RecordingUrlOpener Opener { get; } = new();

    public IReadOnlyList<SilentAudioBackend.PlayedSound> Sounds => ((SilentAudioBackend)Host.Runtime.Audio.Backend).Played;

    /// <summary>A press of the pointer on a control, held for a frame.</summary>
    public void Tap(Component control) => Host.Tap(control.AsRect().WorldRect.center);

    public void Keys(params Key[] keys)
    {
        foreach (var key in keys)
            Host.TapKey(key);
    }

    public void Dispose() => Game.Dispose();
}
