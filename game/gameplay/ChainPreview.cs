using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.AppTerminate;
using Zelvaro.Platform.Settings;

namespace Zelvaro.Main.Model;

/// <summary>
/// Shows what a tap would take: while the pointer rests on a ball (or the keyboard's ring is on
/// one) and the pile stands still, every ball of the chain a tap on it would set off now is
/// outlined, and the count shows beside the ball. The chain is planned by <see cref="ChainPlanner"/>,
/// as the combo plans it at the tap, and the ball is the one the input controller would touch.
/// It shows nothing while the player's switch is off, while the level is not being played, while a
/// chain plays out, the pile moves or another screen is on top.
/// </summary>
public sealed class ChainPreview : Behaviour
{
    /// <summary>How far above the ball's centre the count stands, in world units.</summary>
    public const float COUNT_OFFSET = 0.85f;

    public GameController? gameController;
    public InputController? inputController;
    public CupController? cupController;

    /// <summary>The keyboard's ring: while it shows and no pointer has moved since the last key, its ball is previewed instead of the one under the pointer.</summary>
    public BallCursor? ballCursor;

    /// <summary>Copied once per outlined ball (kept for reuse).</summary>
    public SpriteRenderer? outlineTemplate;

    public WorldText? countLabel;
    public SpriteRenderer? countPlate;

    readonly List<Ball> chain = new();
    readonly List<SpriteRenderer> outlines = new();
    Ball? target;
    Vector2 lastPointer;
    bool followPointer = true;

    /// <summary>The ball whose chain is shown, or none.</summary>
    public Ball? Target => target;

    /// <summary>The balls outlined, in planning order (empty while nothing is shown).</summary>
    public IReadOnlyList<Ball> Chain => chain;

    /// <summary>The count shown: the balls a tap on <see cref="Target"/> would take now.</summary>
    public int Count => target is null ? 0 : chain.Count;

    protected override void Start()
    {
        outlineTemplate?.gameObject.SetActive(false);
        Show(null);
    }

    protected override void LateUpdate()
    {
        FollowLastInput();
        Show(FindTarget());
    }

    /// <summary>The last of the pointer and the keys to move decides which ball is previewed.</summary>
    void FollowLastInput()
    {
        var pointer = Input.PointerPosition;
        if (pointer != lastPointer)
        {
            lastPointer = pointer;
            followPointer = true;
        }
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down) ||
            Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space))
            followPointer = false;
    }

    /// <summary>The ball to preview now, or none when nothing may be shown.</summary>
    Ball? FindTarget()
    {
        if (!PlayerSettings.IsChainPreviewOn || gameController is null || cupController is null ||
            inputController is not { IsActiveAndEnabled: true } || AppTerminateService.Instance.IsTerminated)
            return null;
        if (gameController is not { State: GameController.GameState.Playing, IsComboActive: false, IsPlayOnOfferPending: false, IsPaused: false } ||
            !cupController.IsPileSettled || ballCursor is { keysAccepted: false })
            return null;
        Ball? ball;
        if (ballCursor is { IsShown: true } && !followPointer)
            ball = ballCursor.Current;
        else if (Runtime.Current.Input.PointerPresent && Camera.Main is { } camera)
            ball = inputController.BallAt(camera, Input.PointerPosition);
        else
            ball = null;
        return ball is { touchable: true, IsActivated: false } && Exists(ball) ? ball : null;
    }

    void Show(Ball? ball)
    {
        target = ball;
        if (ball is null)
            chain.Clear();
        else
            ChainPlanner.Preview(ball, chain);
        while (outlineTemplate is not null && outlines.Count < chain.Count)
        {
            var outline = Instantiate(outlineTemplate, transform);
            outline.gameObject.SetActive(true);
            outlines.Add(outline);
        }
        for (int i = 0; i < outlines.Count; i++)
        {
            bool used = i < chain.Count;
            if (outlines[i].Enabled != used)
                outlines[i].Enabled = used;
            if (used)
                outlines[i].transform.Position = chain[i].GoTransform.Position with { Z = outlines[i].transform.Position.Z };
        }
        ShowCount(ball);
    }

    void ShowCount(Ball? ball)
    {
        if (countLabel is null)
            return;
        bool visible = ball is not null;
        if (countLabel.Enabled != visible)
            countLabel.Enabled = visible;
        if (countPlate is not null && countPlate.Enabled != visible)
            countPlate.Enabled = visible;
        if (ball is null)
            return;
        countLabel.Text = chain.Count.ToString(CultureInfo.InvariantCulture);
        var p = ball.GoTransform.Position;
        float y = p.Y + COUNT_OFFSET;
        // Near the cup's top edge the count goes under the ball, so it stays inside the cup.
        if (cupController is not null && y + countLabel.FontSize * 0.5f > cupController.InnerBounds.yMax)
            y = p.Y - COUNT_OFFSET;
        countLabel.transform.Position = new Vector3(p.X, y, countLabel.transform.Position.Z);
        if (countPlate is null)
            return;
        countPlate.transform.Position = new Vector3(p.X, y, countPlate.transform.Position.Z);
        float width = MathF.Max(countLabel.PreferredWidth, countLabel.FontSize * 0.6f) + countLabel.FontSize * 0.5f;
        countPlate.transform.LocalScale = new Vector3(width, countLabel.FontSize * 1.25f, 1f);
    }
}
