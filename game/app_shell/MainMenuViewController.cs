using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>The main menu's state: whether every level is won, and the levels label "completed/total".</summary>
    public sealed class MainMenuViewModel
    {
        public bool IsGameOver => LevelScenario.IsGameOver;

        public int TotalLevelsCount => LevelScenario.LevelsCount;

        public int CompletedLevelsCount => LevelScenario.CompletedLevelsCount;

        public string LevelsCountLabel => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", CompletedLevelsCount, TotalLevelsCount);

        public string LevelsCaption => LocalizationManager.GetTranslation(AppShellTerms.MainMenuScreen_Levels_Label);

        public string PlayBtnLabel => LocalizationManager.GetTranslation(AppShellTerms.MainMenuScreen_PlayButton_Label);

        public string LeaderboardsBtnLabel => LocalizationManager.GetTranslation(AppShellTerms.MainMenuScreen_LeaderboardsButton_Label);

        public string SettingsBtnLabel => LocalizationManager.GetTranslation(AppShellTerms.MainMenuScreen_SettingsButton_Label);

        public string InfoBtnLabel => LocalizationManager.GetTranslation(AppShellTerms.MainMenuScreen_InfoButton_Label);

        public string RateBtnLabel => LocalizationManager.GetTranslation(AppShellTerms.MainMenuScreen_RateButton_Label);

        public string GameName => LocalizationManager.GetTranslation(Terms.GameName);
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// The bottom of the screen stack: the game's name over a cup with a pile, the levels won of
    /// all, the play button (the game-over screen instead once every level is won), and the
    /// leaderboards, settings, info and rate buttons. The back key opens the quit dialog.
    /// </summary>
    public sealed class MainMenuViewController : AdsShowingUIViewController<MainMenuViewModel>
    {
        public static readonly Vector2 ColumnSize = new(1000, 1760);
        public static readonly Vector2 SmallButtonSize = new(455, 130);

        public Text? levelsCountLabel;
        public InfoScreenViewController? infoController;
        public SettingsViewController? settingsController;
        public GameViewController? gameController;
        public GameOverViewController? gameOverController;
        public QuitAppDialogViewController? quitDialog;
        public RateViewController? rateController;
        public GameObject? leaderboardsBtnView;

        /// <summary>Covers the menu while the first remote configuration is still on its way when play is pressed.</summary>
        public LoadingViewController? loadingController;

        public Text? titleLabel;
        public Text? levelsCaptionLabel;
        public NestedButton? playButton;
        public RectTransform? buttonsGrid;
        public List<NestedButton> smallButtons = new();
        public NestedButton? debugCompleteLevelButton;

        Routine? waitingToPlay;

        protected override Selectable? FirstControl => playButton;

        protected override void UpdateView(MainMenuViewModel model)
        {
            titleLabel.Show(model.GameName);
            levelsCaptionLabel.Show(model.LevelsCaption);
            playButton.ShowLabel(model.PlayBtnLabel);
            if (smallButtons.Count == 4)
            {
                smallButtons[0].ShowLabel(model.LeaderboardsBtnLabel);
                smallButtons[1].ShowLabel(model.SettingsBtnLabel);
                smallButtons[2].ShowLabel(model.InfoBtnLabel);
                smallButtons[3].ShowLabel(model.RateBtnLabel);
            }
        }

        public override void ViewWillAppear()
        {
            base.ViewWillAppear();
            RefreshLevelsLabel();
            SetLeaderboardsButtonVisible(GameService.IsAvailable);
            debugCompleteLevelButton?.gameObject.SetActive(Debugging && !ViewModel.IsGameOver);
        }

        public void RefreshLevelsLabel() => levelsCountLabel.Show(ViewModel.LevelsCountLabel);

        public override void ViewWillDisappear()
        {
            StopWaitingToPlay();
            base.ViewWillDisappear();
        }

        /// <summary>The device's back key opens the quit dialog instead of leaving the menu.</summary>
        public override void Back()
        {
            if (State == ViewControllerState.Shown && quitDialog is not null)
                NavigationController?.Push(quitDialog);
        }

        /// <summary>The game-over screen once every level is won; otherwise the game screen on the next level (once the first remote values are in).</summary>
        public void OnPlayButton()
        {
            if (ViewModel.IsGameOver)
            {
                if (gameOverController is not null)
                    NavigationController?.Push(gameOverController);
                return;
            }
            if (RemoteConfigStartup.Settle())
            {
                gameController?.Init(GameViewController.NextLevelId);
                return;
            }
            if (waitingToPlay is not { IsRunning: true })
                waitingToPlay = StartRoutine(PlayWhenRemoteValuesAreIn());
        }

        IEnumerator PlayWhenRemoteValuesAreIn()
        {
            loadingController?.StartLoading();
            yield return RemoteConfigStartup.WaitUntilSettled();
            loadingController?.FinishLoading();
            waitingToPlay = null;
            if (State == ViewControllerState.Shown && NavigationController?.CurrentScreen == this)
                OnPlayButton();
        }

        void StopWaitingToPlay()
        {
            if (waitingToPlay is not { IsRunning: true })
                return;
            StopRoutine(waitingToPlay);
            waitingToPlay = null;
            loadingController?.FinishLoading();
        }

        public void OnInfoButton() => Open(infoController);

        public void OnSettingsButton() => Open(settingsController);

        /// <summary>The rate dialog, pushed directly, without a completion callback.</summary>
        public void OnRateButton() => Open(rateController);

        void Open(UIViewController? screen)
        {
            if (screen is not null)
                NavigationController?.Push(screen);
        }

        /// <summary>The game service's leaderboards when it is there; otherwise the button goes.</summary>
        public void OnLeaderboardsButton()
        {
            if (GameService.IsAvailable)
                GameService.ShowLeaderboardsUI();
            else
                SetLeaderboardsButtonVisible(false);
        }

        /// <summary>Development builds only: counts the current level as won, as a won attempt would.</summary>
        public void OnDebugCompleteLevelBtn()
        {
            if (!Debugging || ViewModel.IsGameOver)
                return;
            string levelId = LevelScenario.ActualLevelId;
            int index = LevelScenario.GetLevelIndex(levelId);
            LevelDataService.AddLevelAttempt(levelId, completed: true, successful: true);
            Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, index);
            ColorSchemesScenarioService.UpdateSchemes(LevelScenario.CompletedLevelsCount);
            RefreshLevelsLabel();
            debugCompleteLevelButton?.gameObject.SetActive(!ViewModel.IsGameOver);
        }

        /// <summary>Whether the developer's button is offered: a development build started with "--developer".</summary>
        public bool Debugging => developerButton && IsDevelopmentBuild;

        /// <summary>Set by the scene for "--developer".</summary>
        public bool developerButton;

#if DEBUG
        public static bool IsDevelopmentBuild => true;
#else
        public static bool IsDevelopmentBuild => false;
#endif

        /// <summary>Shows or hides the leaderboards button; the other buttons close up around it.</summary>
        public void SetLeaderboardsButtonVisible(bool visible)
        {
            if (leaderboardsBtnView is null || leaderboardsBtnView.ActiveSelf == visible)
                return;
            leaderboardsBtnView.SetActive(visible);
            LayoutSmallButtons();
        }

        /// <summary>The small buttons two to a row, a last one alone in the middle.</summary>
        void LayoutSmallButtons()
        {
            var shown = smallButtons.Where(b => b.gameObject.ActiveSelf).Select(b => b.AsRect()).ToList();
            const float gapX = 30f, gapY = 28f;
            for (int i = 0; i < shown.Count; i++)
            {
                int row = i / 2;
                bool alone = i == shown.Count - 1 && shown.Count % 2 == 1;
                float x = alone ? 0f : (i % 2 == 0 ? -1 : 1) * (SmallButtonSize.X + gapX) / 2f;
                shown[i].At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -row * (SmallButtonSize.Y + gapY)), SmallButtonSize);
            }
        }



        /// <summary>
        /// Builds the menu under <paramref name="canvas"/>; the screens it opens are set by the scene.
        /// <paramref name="developer"/> adds the development build's button that counts a level as won.
        /// </summary>
        public static MainMenuViewController Create(Transform canvas, bool developer = false)
        {
            var screen = UIFactory.Screen<MainMenuViewController>(canvas, ScreenNames.MAIN_MENU);
            screen.developerButton = developer;
            var root = screen.RectTransform;
            MenuLook.Backdrop(root);
            var safe = UIBuilder.SafeArea(root);

            // One column of a fixed size, shrunk evenly where the window is short or narrow.
            var column = UIFactory.Rect("Column", safe).At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, ColumnSize);
            column.gameObject.AddComponent<ScaleToFitParent>().margin = 0f;

            screen.titleLabel = UIFactory.Label(column, "GameName", "", 180, UIPalette.AsDrawn, bold: true).InSchemeColor();
            screen.titleLabel.Wrap = false;
            screen.titleLabel.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 230));

            var pile = MenuLook.Pile(column, new Vector2(620, 420));
            pile.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(620, 420));

            screen.levelsCaptionLabel = UIFactory.Label(column, "LevelsCaption", "", 44, UIPalette.AsDrawn, bold: true).InSchemeColor(accent: true);
            screen.levelsCaptionLabel.Wrap = false;
            screen.levelsCaptionLabel.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -780), new Vector2(800, 60));
            screen.levelsCountLabel = UIFactory.Label(column, "LevelsCount", "", 96, UIPalette.AsDrawn, bold: true).InSchemeColor();
            screen.levelsCountLabel.Wrap = false;
            screen.levelsCountLabel.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -840), new Vector2(800, 120));

            screen.playButton = MenuLook.Button(column, "Play", "", new Vector2(640, 190), 84, main: true);
            screen.playButton.AsRect().At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -1010), new Vector2(640, 190));
            screen.playButton.OnClick.AddListener(screen.OnPlayButton);

            var grid = UIFactory.Rect("Buttons", column).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -1260), new Vector2(0, 300));
            screen.buttonsGrid = grid;
            (string Name, Action Press)[] small =
            [
                ("Leaderboards", screen.OnLeaderboardsButton), ("Settings", screen.OnSettingsButton),
                ("Info", screen.OnInfoButton), ("Rate", screen.OnRateButton),
            ];
            foreach (var (name, press) in small)
            {
                var button = MenuLook.Button(grid, name, "", SmallButtonSize, 46, main: false);
                button.OnClick.AddListener(press);
                screen.smallButtons.Add(button);
            }
            screen.leaderboardsBtnView = screen.smallButtons[0].gameObject;
            screen.LayoutSmallButtons();

            if (screen.Debugging)
            {
                var debug = MenuLook.Button(column, "DebugCompleteLevel", LocalizationManager.GetTranslation(AppShellTerms.MainMenuScreen_DebugCompleteLevel_Label),
                    new Vector2(420, 90), 34, main: false);
                debug.AsRect().At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(420, 90));
                debug.OnClick.AddListener(screen.OnDebugCompleteLevelBtn);
                screen.debugCompleteLevelButton = debug;
            }
            return screen;
        }
    }
}
