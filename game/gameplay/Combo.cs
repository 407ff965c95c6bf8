namespace Zelvaro.Main.Model;

/// <summary>
/// A chain reaction. The whole chain is planned breadth-first the moment a ball is tapped, then
/// played out over time: each ball is activated a fixed delay after the ball that set it off.
/// One combo object serves every tap of a level.
/// </summary>
public sealed class Combo
{
    /// <summary>Raised with the new activity before <see cref="IsActive"/> takes it, so the callback still reads the old value.</summary>
    public event Action<bool>? onComboActiveStateChanged;

    public event Action<ComboItem>? onComboItemActivated;

    float comboTime;
    List<ComboItem> comboItems = new();
    readonly HashSet<Ball> plannedBalls = new();
    bool isActive;

    public bool IsActive
    {
        get => isActive;
        private set
        {
            if (isActive == value)
                return;
            onComboActiveStateChanged?.Invoke(value);
            isActive = value;
        }
    }

    /// <summary>Seconds since the start of the current combo.</summary>
    public float ComboTime => comboTime;

    /// <summary>The items of the current (or last) combo, in planning order.</summary>
    public IReadOnlyList<ComboItem> ComboItems => comboItems;

    public List<Ball> Balls => comboItems.Select(item => item.ball).ToList();

    public List<Ball> ActivatedBalls => comboItems.Select(item => item.ball).Where(ball => ball.IsActivated).ToList();

    /// <summary>Plans the chain from the tapped ball and starts it; ignored while a combo runs.</summary>
    public void NewCombo(Ball ball)
    {
        if (IsActive)
            return;
        comboTime = 0f;
        comboItems = new List<ComboItem>();
        plannedBalls.Clear();
        AddComboItems([new ComboItem(ball, null)]);
        IsActive = true;
    }

    /// <summary>
    /// Plans one generation, then the next from its emissions, until a generation adds no ball.
    /// A ball already planned is dropped, so it keeps its first timing and generation.
    /// </summary>
    public void AddComboItems(List<ComboItem> items) =>
        ChainPlanner.Plan(items, plannedBalls, item =>
        {
            item.ball.Activate();
            comboItems.Add(item);
        }, ball => ball.GetEmissionBalls());

    /// <summary>
    /// One frame of the chain: activates every pending item whose time has come. The combo ends in
    /// the first update that finds nothing pending, one update after the last activation.
    /// </summary>
    public void UpdateCombo(float deltaTime)
    {
        if (!isActive)
            return;
        bool pending = false;
        for (int i = 0; i < comboItems.Count; i++)
        {
            var item = comboItems[i];
            if (item.activated)
                continue;
            pending = true;
            if (comboTime >= item.activationTime)
                ActivateItem(item);
        }
        IsActive = pending;
        comboTime += deltaTime;
    }

    public void ActivateItem(ComboItem item)
    {
        item.Activate();
        onComboItemActivated?.Invoke(item);
    }
}
