using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>One planned activation of a chain.</summary>
public sealed class ComboItem
{
    public Ball ball;

    /// <summary>Seconds after the start of the combo at which the ball is activated.</summary>
    public float activationTime;

    /// <summary>Kept for the record's shape; the game never sets or reads it.</summary>
    public int num;

    public bool activated;

    /// <summary>The ball whose emission planned this item (the tapped ball for the first item).</summary>
    public Ball emitBall;

    /// <summary>The generation: 1 for the tapped ball, one more per step of the chain.</summary>
    public int emissionNum;

    public ComboItem(Ball ball, ComboItem? emitItem)
    {
        this.ball = ball;
        if (emitItem is null)
        {
            emitBall = ball;
            emissionNum = 1;
            return;
        }
        emitBall = emitItem.ball;
        activationTime = emitItem.activationTime + emitItem.ball.ActivationDelay;
        emissionNum = emitItem.emissionNum + 1;
    }

    /// <summary>Shows the ball's effect at its generation's pitch and marks the item done.</summary>
    public void Activate()
    {
        if (!EngineObject.Exists(emitBall))
            emitBall = ball;
        ball.ShowDestroyEffect(emissionNum);
        activated = true;
    }
}
