using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>The quit dialog's texts.</summary>
    public sealed class QuitAppViewModel
    {
        public string Description => LocalizationManager.GetTranslation(Terms.QuitAppScreen_Description);

        public string ResumeBtnLabel => LocalizationManager.GetTranslation(Terms.QuitAppScreen_ResumeBtn_Label);

        public string QuitBtnLabel => LocalizationManager.GetTranslation(Terms.QuitAppScreen_QuitBtn_Label);
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// The question the back key of the main menu asks: keep playing (the resume button, the back
    /// key, a tap beside the card) or quit, which ends the game: the quit callbacks run and the
    /// preferences are saved as the window closes.
    /// </summary>
    public sealed class QuitAppDialogViewController : UIViewController<QuitAppViewModel>
    {
        public static readonly Vector2 CardSize = new(860, 560);

        public Text? description;
        public Text? resumeBtnLabel;
        public Text? quitBtnLabel;
        public NestedButton? resumeButton;
        public NestedButton? quitButton;

        protected override Selectable? FirstControl => resumeButton;

        protected override void UpdateView(QuitAppViewModel model)
        {
            description.Show(model.Description);
            resumeBtnLabel.Show(model.ResumeBtnLabel);
            quitBtnLabel.Show(model.QuitBtnLabel);
        }

        public void OnQuitBtn()
        {
            if (State != ViewControllerState.Shown)
                return;
            Log.Info("The player quit from the main menu.");
            Application.Quit();
        }

        public static QuitAppDialogViewController Create(Transform canvas) =>
            UIFactory.Dialog<QuitAppDialogViewController>(canvas, "QuitAppDialog", dialog =>
            {
                var (_, card) = UIBuilder.DialogFrame(dialog.RectTransform, CardSize, dialog.Back);
                card.gameObject.AddComponent<ScaleToFitParent>();
                dialog.description = UIBuilder.Line(card, "Description", "", 70, 56, UIPalette.TextPrimary, 230, bold: true, TextAnchor.MiddleCenter);
                dialog.description.Wrap = true;
                var strip = UIBuilder.BottomStrip(card, "Buttons", 60, 140);
                var buttons = new[]
                {
                    UIFactory.Button(strip, "Resume", "", ButtonStyle.Primary, new Vector2(330, 130), 44),
                    UIFactory.Button(strip, "Quit", "", ButtonStyle.Danger, new Vector2(330, 130), 44),
                };
                UIBuilder.SideBySide(strip, 40, buttons.Select(b => b.AsRect()).ToArray());
                dialog.resumeButton = buttons[0];
                dialog.quitButton = buttons[1];
                dialog.resumeButton.OnClick.AddListener(dialog.Back);
                dialog.quitButton.OnClick.AddListener(dialog.OnQuitBtn);
                dialog.resumeBtnLabel = dialog.resumeButton.GetComponentInChildren<Text>();
                dialog.quitBtnLabel = dialog.quitButton.GetComponentInChildren<Text>();
                return card;
            });
    }
}
