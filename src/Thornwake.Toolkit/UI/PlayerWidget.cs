using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// Gives a usable world object a name to show under the crosshair while the player looks
/// at it ("Campfire", "Storage Box"). Implemented by the object's usable-object component
/// or by any other component of the object.
/// </summary>
public interface IInteractableName
{
    string InteractableName { get; }
}

/// <summary>
/// A HUD widget that shows one player's observed values. It follows the local player the
/// client's <see cref="ContainerRegistry"/> serves (binding again whenever a new one is
/// spawned) unless <see cref="FollowLocalPlayer"/> is off; <see cref="Bind"/> binds to any
/// player at once, letting go of the previous one's values.
/// </summary>
public abstract class PlayerWidget : UIBehaviour
{
    PlayerEventHandler? _player;
    ContainerRegistry? _registry;

    /// <summary>The player shown, or null.</summary>
    public PlayerEventHandler? Player => _player;

    /// <summary>Bind to each new local player of the client (on by default).</summary>
    public bool FollowLocalPlayer { get; set; } = true;

    /// <summary>Shows <paramref name="player"/> (null: no one); the previous player's values are let go.</summary>
    public void Bind(PlayerEventHandler? player)
    {
        if (ReferenceEquals(player, _player)) return;
        if (_player is not null) OnUnbind(_player);
        _player = player;
        if (player is not null && !player.IsDestroyed) OnBind(player);
        else
        {
            _player = null;
            OnNoPlayer();
        }
    }

    /// <summary>Starts following the local player of the client's registry (called when the widget is built).</summary>
    protected void FollowRegistry()
    {
        if (_registry is not null) return;
        _registry = ContainerRegistry.For(Context);
        _registry.PlayerChanged.AddListener(OnLocalPlayerChanged);
        if (FollowLocalPlayer && _registry.Player is { } p) Bind(p);
        else OnNoPlayer();
    }

    void OnLocalPlayerChanged(PlayerEventHandler? player)
    {
        if (FollowLocalPlayer) Bind(player);
    }

    /// <summary>Start listening to <paramref name="player"/> and draw its current values.</summary>
    protected abstract void OnBind(PlayerEventHandler player);

    /// <summary>Stop listening to <paramref name="player"/>.</summary>
    protected abstract void OnUnbind(PlayerEventHandler player);

    /// <summary>Draw the widget without a player.</summary>
    protected virtual void OnNoPlayer() { }

    protected override void OnCreated() => FollowRegistry();

    protected override void OnDestroyed()
    {
        _registry?.PlayerChanged.RemoveListener(OnLocalPlayerChanged);
        if (_player is not null) OnUnbind(_player);
        _player = null;
    }
}
