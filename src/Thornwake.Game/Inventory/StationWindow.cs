using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory;

/// <summary>
/// The rule every station window follows as the tryer of its open attempt: it accepts only
/// while the inventory is closed, and accepts by changing the inventory's state to the
/// station's own mode. On acceptance it tells <see cref="Opened"/> (the window then shows the
/// station's holders); when the inventory returns to closed it tells <see cref="Closed"/>
/// (the window stops following the station and has its contents stored).
/// </summary>
public sealed class StationWindow<TStation> : IDisposable where TStation : class
{
    readonly InventoryController _inventory;
    readonly PlayerAttempt<TStation> _attempt;
    readonly Func<TStation, InventoryMode> _modeOf;

    /// <param name="modeOf">the state a station opens the inventory in; <see cref="InventoryMode.Closed"/> refuses it.</param>
    public StationWindow(InventoryController inventory, PlayerAttempt<TStation> attempt, Func<TStation, InventoryMode> modeOf)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(attempt);
        ArgumentNullException.ThrowIfNull(modeOf);
        _inventory = inventory;
        _attempt = attempt;
        _modeOf = modeOf;
        attempt.SetTryer(TryOpen);
        inventory.State.AddChangeListener(OnStateChanged);
    }

    /// <summary>The station whose window is open, or null.</summary>
    public TStation? OpenStation { get; private set; }

    public GameSignal<TStation> Opened { get; } = new();
    public GameSignal<TStation> Closed { get; } = new();

    /// <summary>A window for the smelting stations: furnaces open in <see cref="InventoryMode.Furnace"/>, campfires in <see cref="InventoryMode.Campfire"/>.</summary>
    public static InventoryMode SmeltingMode(ISmeltingStation station) => station.Type switch
    {
        SmeltingStationType.Furnace => InventoryMode.Furnace,
        SmeltingStationType.Campfire => InventoryMode.Campfire,
        _ => InventoryMode.Closed,
    };

    bool TryOpen(TStation station)
    {
        if (station is null || !_inventory.IsClosed) return false;
        var mode = _modeOf(station);
        if (mode == InventoryMode.Closed || !_inventory.SetState.Try(mode)) return false;
        OpenStation = station;
        Opened.Send(station);
        return true;
    }

    void OnStateChanged(InventoryMode state)
    {
        if (state != InventoryMode.Closed || OpenStation is not { } station) return;
        OpenStation = null;
        Closed.Send(station);
    }

    public void Dispose()
    {
        _attempt.ReleaseTryer(TryOpen);
        _inventory.State.RemoveChangeListener(OnStateChanged);
    }
}
