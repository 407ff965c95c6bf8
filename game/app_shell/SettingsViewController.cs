using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Audio;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.LocalNotifications;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>
    /// One switch of the settings screen: the stored switch it reads and writes, and its label.
    /// <paramref name="WhenRefused"/> runs when the player turned it on and it still reads off
    /// (the system withholds a permission the feature needs).
    /// </summary>
    public sealed record SettingsSwitch(string Name, string LabelTerm, Func<bool> Read, Action<bool> Write,
        Action<Zelvaro.Main.UI.SettingsViewController>? WhenRefused = null)
    {
        public string Label => LocalizationManager.GetTranslation(LabelTerm);
    }

    /// <summary>The settings screen's texts, its switches in display order and the two networks of its linked accounts.</summary>
    public sealed class SettingsViewModel
    {
        public const string SOUND = "Sound";
        public const string MUSIC = "Music";
        public const string REMINDERS = "Reminders";
        public const string CHAIN_PREVIEW = "ChainPreview";
        public const string REDUCED_MOTION = "ReducedMotion";

        /// <summary>The rows of the screen, top to bottom; a new player setting is one more entry here.</summary>
        public static IReadOnlyList<SettingsSwitch> Switches { get; } =
        [
            new(SOUND, Terms.SettingsScreen_SopundToggle_Label, () => AudioManager.IsSoundOn, on => AudioManager.IsSoundOn = on),
            new(MUSIC, Terms.SettingsScreen_MusicToggle_Label, () => AudioManager.IsMusicOn, on => AudioManager.IsMusicOn = on),
            new(REMINDERS, Terms.SettingsScreen_RemindersToggle_Label, () => LocalNotificationManager.IsNotificationsEnabled,
                on => LocalNotificationManager.IsNotificationsEnabled = on,
                settings => settings.registerForNotificationsController?.Init()),
            new(CHAIN_PREVIEW, AppShellTerms.SettingsScreen_ChainPreviewToggle_Label, () => PlayerSettings.IsChainPreviewOn,
                on => PlayerSettings.IsChainPreviewOn = on),
            new(REDUCED_MOTION, AppShellTerms.SettingsScreen_ReducedMotionToggle_Label, () => PlayerSettings.IsReducedMotionOn,
                on => PlayerSettings.IsReducedMotionOn = on),
        ];

        public bool IsSoundOn => AudioManager.IsSoundOn;

        public bool IsMusicOn => AudioManager.IsMusicOn;

        public bool IsRemindersOn => LocalNotificationManager.IsNotificationsEnabled;

        public SocialNetworkType Facebook => SocialNetworkType.Facebook;

        public SocialNetworkType VKontakte => SocialNetworkType.VKontakte;

        public string Title => LocalizationManager.GetTranslation(Terms.SettingsScreen_Title_Label);

        public string CloseBtnLabel => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);

        public string LinkedAccountsLabel => LocalizationManager.GetTranslation(Terms.SettingsScreen_LinkedAccounts_Label);
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// The settings screen: a card of switches (sound, music, reminders; a switch that is on means
    /// the feature is on) and the linked accounts of Facebook and VK. The switches follow changes
    /// made elsewhere when the game comes back into focus. Turning reminders on while the system
    /// withholds its permission opens the register-for-notifications dialog and leaves the switch off.
    /// </summary>
    public sealed class SettingsViewController : MenuPageViewController<SettingsViewModel>
    {
        public const float ColumnWidth = 960f;
        const float RowHeight = 120f;

        public Text? linkedAccountsLabel;
        public RegisterForNotificationsViewController? registerForNotificationsController;
        public SettingsSocialAccountView? facebookView;
        public SettingsSocialAccountView? vkontakteView;

        /// <summary>The switch of each row, in the order of <see cref="SettingsViewModel.Switches"/>.</summary>
        public List<Toggle> toggles = new();
        public List<Text> toggleLabels = new();

        bool listening;

        public Toggle? Toggle(string name)
        {
            int index = SettingsViewModel.Switches.ToList().FindIndex(s => s.Name == name);
            return index >= 0 && index < toggles.Count ? toggles[index] : null;
        }

        protected override Selectable? FirstControl => toggles.FirstOrDefault();

        public override void ViewWillAppear()
        {
            var model = ViewModel;
            titleLabel.Show(model.Title);
            closeBtnLabel.Show(model.CloseBtnLabel);
            linkedAccountsLabel.Show(model.LinkedAccountsLabel);
            for (int i = 0; i < toggleLabels.Count && i < SettingsViewModel.Switches.Count; i++)
                toggleLabels[i].Value = SettingsViewModel.Switches[i].Label;
            facebookView?.Show(model.Facebook);
            vkontakteView?.Show(model.VKontakte);
            UpdateToggles();
            if (!listening)
            {
                ApplicationStateHandler.RegisterForApplicationFocus(OnApplicationFocusChanged);
                listening = true;
            }
            base.ViewWillAppear();
        }

        public override void ViewDidDisappear()
        {
            StopListening();
            base.ViewDidDisappear();
        }

        protected override void OnDestroy()
        {
            StopListening();
            base.OnDestroy();
        }

        void StopListening()
        {
            if (!listening)
                return;
            ApplicationStateHandler.UnregisterForApplicationFocus(OnApplicationFocusChanged);
            listening = false;
        }

        void OnApplicationFocusChanged(bool hasFocus) => UpdateToggles();

        /// <summary>Each switch shows its stored value (without raising its change).</summary>
        public void UpdateToggles()
        {
            for (int i = 0; i < toggles.Count && i < SettingsViewModel.Switches.Count; i++)
                toggles[i].SetIsOnWithoutNotify(SettingsViewModel.Switches[i].Read());
        }

        public void OnSoundToggle() => OnToggle(SettingsViewModel.SOUND);

        public void OnMusicToggle() => OnToggle(SettingsViewModel.MUSIC);

        public void OnRemindersToggle() => OnToggle(SettingsViewModel.REMINDERS);

        void OnToggle(string name)
        {
            int index = SettingsViewModel.Switches.ToList().FindIndex(s => s.Name == name);
            if (index >= 0 && index < toggles.Count)
                OnToggle(index, toggles[index].IsOn);
        }

        /// <summary>Writes the switch of row <paramref name="index"/>; one the system keeps off opens what asks for its permission and shows off again.</summary>
        void OnToggle(int index, bool on)
        {
            var row = SettingsViewModel.Switches[index];
            row.Write(on);
            if (on && !row.Read())
            {
                row.WhenRefused?.Invoke(this);
                toggles[index].SetIsOnWithoutNotify(row.Read());
            }
        }


        public static SettingsViewController Create(Transform canvas)
        {
            var screen = CreatePage<SettingsViewController>(canvas, ScreenNames.SETTINGS, ColumnWidth);
            var page = screen.page!;

            var switches = SettingsViewModel.Switches;
            var card = UIFactory.Card(page.Column, "Switches", new Vector2(ColumnWidth, 40 + switches.Count * RowHeight));
            for (int i = 0; i < switches.Count; i++)
            {
                int index = i;
                var toggle = UIBuilder.SettingRow(card, switches[i].Name, 30 + i * RowHeight, row => UIFactory.Switch(row, "Switch"));
                toggle.OnValueChanged.AddListener(on => screen.OnToggle(index, on));
                screen.toggles.Add(toggle);
                var label = toggle.transform.Parent!.Find("Label")!.GetComponent<Text>()!;
                label.Wrap = false;
                screen.toggleLabels.Add(label);
            }
            screen.sections.Add(card);

            var accounts = UIFactory.Card(page.Column, "LinkedAccounts", new Vector2(ColumnWidth, 130 + 2 * SettingsSocialAccountView.Size.Y + 30));
            screen.linkedAccountsLabel = UIBuilder.Line(accounts, "Heading", "", 30, 44, UIPalette.TextPrimary, 64, bold: true);
            screen.facebookView = SettingsSocialAccountView.Create(accounts, "Facebook");
            screen.facebookView.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110), SettingsSocialAccountView.Size);
            screen.vkontakteView = SettingsSocialAccountView.Create(accounts, "VKontakte");
            screen.vkontakteView.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110 - SettingsSocialAccountView.Size.Y - 30),
                SettingsSocialAccountView.Size);
            screen.sections.Add(accounts);
            page.LayOut(screen.sections);
            return screen;
        }
    }
}
