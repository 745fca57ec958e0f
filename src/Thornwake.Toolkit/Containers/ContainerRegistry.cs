using Thornwake.Engine;

namespace Thornwake.Toolkit.Containers;

/// <summary>
/// The slot containers of one client's interface, in the order they were registered, with
/// the client's one drag handler and item inspector and the local player they serve. Each
/// client has its own (<see cref="Instance"/>); it lives as long as the client, while the
/// containers come and go with their scenes.
/// </summary>
public sealed class ContainerRegistry
{
    static readonly ContextStatic<ContainerRegistry> s_instance = new();

    readonly List<SlotContainer> _containers = new();

    public ContainerRegistry()
    {
        Drag = new SlotDragHandler();
        Inspector = new ItemInspector();
    }

    /// <summary>The current client's registry, created on first use.</summary>
    public static ContainerRegistry Instance
    {
        get
        {
            var r = s_instance.Value;
            if (r is null)
            {
                r = new ContainerRegistry();
                s_instance.Value = r;
            }
            return r;
        }
    }

    /// <summary>The registry of <paramref name="client"/>, created on first use.</summary>
    public static ContainerRegistry For(ClientContext client)
    {
        ArgumentNullException.ThrowIfNull(client);
        return s_instance.In(client) ?? client.Run(() => Instance);
    }

    /// <summary>The registry of <paramref name="client"/>, or null when it has not made one yet.</summary>
    public static ContainerRegistry? Of(ClientContext client) => s_instance.In(client);

    /// <summary>Every registered container that still exists, in registration order.</summary>
    public IReadOnlyList<SlotContainer> All
    {
        get
        {
            _containers.RemoveAll(c => c.IsDestroyed);
            return _containers;
        }
    }

    /// <summary>The local player the interface serves; set when the player is spawned.</summary>
    public PlayerEventHandler? Player { get; private set; }

    /// <summary>Sent with the new local player.</summary>
    public GameSignal<PlayerEventHandler?> PlayerChanged { get; } = new();

    /// <summary>Drag and drop between the containers of this client.</summary>
    public SlotDragHandler Drag { get; }

    /// <summary>The item inspector of this client's inventory window.</summary>
    public ItemInspector Inspector { get; }

    /// <summary>Sent when the interface's selection is cleared; the window deselects its focused element.</summary>
    public GameSignal SelectionCleared { get; } = new();

    /// <summary>Adds <paramref name="container"/> at the end; registering it again changes nothing.</summary>
    public void Register(SlotContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!_containers.Contains(container)) _containers.Add(container);
    }

    public bool Unregister(SlotContainer container) => _containers.Remove(container);

    /// <summary>The first registered container named <paramref name="name"/> (exact, case-sensitive), or null.</summary>
    public SlotContainer? Find(string name)
    {
        foreach (var c in All)
            if (c.Name == name) return c;
        return null;
    }

    public void SetPlayer(PlayerEventHandler? player)
    {
        Player = player;
        PlayerChanged.Send(player);
    }

    /// <summary>Leaves nothing selected: the inspector lets go of its stack and the window is told.</summary>
    public void ClearSelection()
    {
        Inspector.Select(null);
        SelectionCleared.Send();
    }
}
