using System.Collections;
using System.Globalization;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Crafting;

/// <summary>
/// One crafting job's entry in the queue: the result's icon, a countdown with the units left
/// ("{0}s (x{1})") and the progress of the unit being made. The ingredients of every unit
/// are taken when the job is set up; each time the recipe's duration has passed one unit of
/// the result goes into the container; cancelling gives back the ingredients of the units
/// not yet made (the one in progress too). A unit or a refund that finds no room is handed
/// to <see cref="Overflow"/> (dropped at the player's feet) instead of being lost.
/// </summary>
public sealed class QueueElement : Component
{
    public const string TimeFormat = "{0}s (x{1})";

    public readonly GameSignal<QueueElement> Cancel = new();
    public readonly GameSignal Complete = new();

    public Image? m_Icon;
    public Text? m_RemainedTime;
    public Image? m_ProgressBar;
    public CraftRequest? m_CraftData;
    public ItemDefinition? m_Result;
    public SlotContainer? m_Inventory;
    public int m_AmountToCraftRemained;
    public bool m_Initialized;

    float _remaining;
    bool _finished;
    Routine? _routine;

    /// <summary>The component whose routine works the job (the queue, so jobs go on while the window is hidden); this entry when not set.</summary>
    public Component? Runner { get; set; }

    /// <summary>Where units and refunds that find no room go (item, count); lost when not set.</summary>
    public Action<ItemDefinition, int>? Overflow { get; set; }

    /// <summary>The catalog refunds are looked up in; the inventory's by default.</summary>
    public Func<ItemCatalog?> Catalog { get; set; } = () => InventoryController.Instance?.Database;

    /// <summary>Seconds left of the unit in progress.</summary>
    public float RemainingTime => _remaining;

    /// <summary>True while the job's routine runs.</summary>
    public bool IsCrafting { get; private set; }

    /// <summary>Units of the result one craft makes (the recipe's crafted amount, at least 1).</summary>
    int UnitsPerCraft => Math.Max(1, m_Result?.Recipe?.CraftedAmount ?? 1);

    int Duration => Math.Max(0, m_Result?.Recipe?.Duration ?? 0);

    /// <summary>Sets the job up once: takes the ingredients of every unit from <paramref name="inventory"/>.</summary>
    public void Initialize(CraftRequest craftData, SlotContainer inventory)
    {
        ArgumentNullException.ThrowIfNull(craftData);
        ArgumentNullException.ThrowIfNull(inventory);
        if (m_Initialized) return;
        if (craftData.Result.Recipe is { } recipe)
            foreach (var ing in recipe.Ingredients)
                inventory.RemoveItems(ing.ItemName, craftData.Amount * ing.Amount);
        m_Result = craftData.Result;
        if (m_Icon is not null) m_Icon.Sprite = new Sprite(craftData.Result.Icon);
        SetText(Duration, craftData.Amount);
        if (m_ProgressBar is not null) m_ProgressBar.FillAmount = 0f;
        m_CraftData = craftData;
        m_Inventory = inventory;
        m_AmountToCraftRemained = craftData.Amount;
        m_Initialized = true;
    }

    /// <summary>Starts the job (the queue calls it when the job's turn comes).</summary>
    public void StartCrafting()
    {
        if (!m_Initialized || IsCrafting || _finished) return;
        IsCrafting = true;
        var runner = Runner is not null && IsAlive(Runner) ? Runner : this;
        _routine = runner.StartRoutine(C_Update());
    }

    IEnumerator C_Update()
    {
        if (m_AmountToCraftRemained <= 0)
        {
            Finish();
            yield break;
        }
        _remaining = Duration;
        yield return null;
        while (true)
        {
            if (IsDestroyed) yield break;
            _remaining = MathF.Max(0f, _remaining - Time.DeltaTime);
            SetText((int)MathF.Ceiling(_remaining), m_AmountToCraftRemained);
            if (m_ProgressBar is not null) m_ProgressBar.FillAmount = Duration > 0 ? 1f - _remaining / Duration : 1f;
            while (_remaining <= 0f)
            {
                Deliver(m_Result!, UnitsPerCraft);
                m_AmountToCraftRemained--;
                if (m_ProgressBar is not null) m_ProgressBar.FillAmount = 0f;
                SetText(0, m_AmountToCraftRemained);
                if (m_AmountToCraftRemained <= 0)
                {
                    Finish();
                    yield break;
                }
                _remaining = Duration;
            }
            yield return null;
        }
    }

    /// <summary>Bound to the entry's cancel button: refunds the units not yet made and removes the entry.</summary>
    public void CancelCrafting()
    {
        if (_finished) return;
        if (m_AmountToCraftRemained > 0 && m_Result?.Recipe is { } recipe)
            foreach (var ing in recipe.Ingredients)
                if (Catalog()?.FindByName(ing.ItemName) is { } def)
                    Deliver(def, m_AmountToCraftRemained * ing.Amount);
        _finished = true;
        IsCrafting = false;
        StopJob();
        Cancel.Send(this);
        Destroy(GameObject);
    }

    void StopJob()
    {
        if (_routine is null) return;
        var runner = Runner is not null && IsAlive(Runner) ? Runner : this;
        runner.StopRoutine(_routine);
        _routine = null;
    }

    protected override void OnDestroy()
    {
        // an entry destroyed with its scene takes its job along
        if (!_finished) StopJob();
    }

    void Finish()
    {
        _finished = true;
        IsCrafting = false;
        Complete.Send();
        Destroy(GameObject);
    }

    void Deliver(ItemDefinition item, int count)
    {
        if (count <= 0 || m_Inventory is null) return;
        m_Inventory.TryAddItem(item, count, out int added);
        if (added < count) Overflow?.Invoke(item, count - added);
    }

    void SetText(int seconds, int units)
    {
        if (m_RemainedTime is not null)
            m_RemainedTime.Value = string.Format(CultureInfo.InvariantCulture, TimeFormat, seconds, units);
    }
}
