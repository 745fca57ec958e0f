using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.World.Doors;
using Thornwake.Game.World.Stations;
using Thornwake.Network;
using Thornwake.Toolkit.Building;
using Thornwake.Toolkit;
using P = Thornwake.Game.World.Content.PlacementTemplates;

namespace Thornwake.Game.World.Building;

/// <summary>
/// The placeable pieces as networked objects, registered as "Placement/" + name: each piece's
/// model (<see cref="Content.PlacementTemplates"/>) with a network view, its building-piece data (name,
/// how it snaps, its stability probes and health) and its part of the world: the sleeping
/// bag's owner, the door and the lamp, the stations' holders.
/// </summary>
public static class PieceTemplates
{
    /// <summary>Registers every piece (replacing the bare models of the same paths); returns the paths.</summary>
    public static IReadOnlyList<string> RegisterAll(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var paths = new List<string>();
        foreach (var name in P.Names)
        {
            string n = name;
            ctx.Templates.Register(P.PathOf(n), () => Build(n)!);
            paths.Add(P.PathOf(n));
        }
        return paths;
    }

    /// <summary>The networked piece named <paramref name="name"/>, or null for a name without a model.</summary>
    public static GameObject? Build(string name)
    {
        var root = name switch
        {
            P.Campfire => StationBuilder.Smelting(SmeltingStationType.Campfire).GameObject,
            P.Furnace => StationBuilder.Smelting(SmeltingStationType.Furnace).GameObject,
            P.Anvil => StationBuilder.Anvil().GameObject,
            P.StorageBox => StationBuilder.StorageBox().GameObject,
            _ => P.Build(name),
        };
        if (root is null) return null;
        if (root.GetComponent<LootObject>() is { } box) box.m_SaveItems = true;
        if (root.GetComponent<NetworkView>() is null) root.AddComponent<NetworkView>(v => v.Synchronization = StreamMode.Off);
        var (socket, health, probes) = DataOf(name);
        root.AddComponent<BuildingPiece>(b =>
        {
            b.m_PieceName = name;
            b.m_Socket = socket;
            b.m_MaxHealth = b.m_Health = health;
            b.m_StabilityPoints = probes;
        });
        root.AddComponent<PlacedPiece>();
        // weapons and tools wear it down (its builder only while demolishing)
        Thornwake.Game.Combat.PieceHealth.Attach(root, health);
        // creatures walk round what stands on the ground (floors, roofs and stairs they may cross)
        if (name is P.Foundation or P.Wall or P.Doorway or P.WindowWall or P.Door or P.Campfire or P.Furnace or P.Anvil or P.StorageBox)
            root.AddComponent<Thornwake.Toolkit.Navigation.NavObstacle>();
        switch (name)
        {
            case P.SleepingBag:
                root.AddComponent<SleepingBag>();
                break;
            case P.Door:
                var leaf = root.Transform.Find(P.DoorLeafChild);
                var audio = ClientContext.Current.Audio;
                root.AddComponent<Door>(d =>
                {
                    d.m_Model = leaf;
                    d.m_Collider = leaf?.GameObject.GetComponentInChildren<Collider>(true);
                    d.m_DoorOpen = SoundPlayer.FromNames(audio, SoundNames.DoorOpen);
                    d.m_DoorClose = SoundPlayer.FromNames(audio, SoundNames.DoorClose);
                });
                break;
            case P.Lamp:
                root.AddComponent<Lamp>(l => { l.m_Mode = Lamp.Mode.Both; l.m_Light = root.Transform.Find(P.LightChild)?.GetComponent<Light>(); });
                break;
        }
        return root;
    }

    /// <summary>The bare model of a piece with its building-piece data, for the placement preview; null for a name without a model.</summary>
    public static GameObject? BuildPreview(string name)
    {
        var root = P.Build(name);
        if (root is null) return null;
        var (socket, health, probes) = DataOf(name);
        root.AddComponent<BuildingPiece>(b =>
        {
            b.m_PieceName = name;
            b.m_Socket = socket;
            b.m_MaxHealth = b.m_Health = health;
            b.m_StabilityPoints = probes;
            b.IsPlaced = false;
        });
        return root;
    }

    /// <summary>What a building-menu button stands for: the building-piece data of <paramref name="name"/> on an object of its own under <paramref name="parent"/>, switched off.</summary>
    public static BuildingPiece Prototype(string name, Transform parent)
    {
        var go = new GameObject(name + " Prototype", parent);
        go.SetActive(false);
        var (socket, health, probes) = DataOf(name);
        return go.AddComponent<BuildingPiece>(b =>
        {
            b.m_PieceName = name;
            b.m_Socket = socket;
            b.m_MaxHealth = b.m_Health = health;
            b.m_StabilityPoints = probes;
            b.IsPlaced = false;
        });
    }

    static (PieceSocket Socket, float Health, List<StabilityPoint> Probes) DataOf(string name)
    {
        float half = P.Grid / 2f;
        return name switch
        {
            P.Foundation => (PieceSocket.Foundation, 1000f, BuildingPiece.Corners(half - 0.1f, half - 0.1f, 0.05f, 1.2f)),
            P.Floor => (PieceSocket.Floor, 600f, BuildingPiece.Corners(half - 0.05f, half - 0.05f, 0.05f, 0.4f)),
            P.Wall or P.Doorway or P.WindowWall => (PieceSocket.Wall, 500f,
                [Probe("Left", new Vector3(-half + 0.2f, 0.05f, 0f), 0.4f), Probe("Right", new Vector3(half - 0.2f, 0.05f, 0f), 0.4f)]),
            P.Roof => (PieceSocket.Roof, 400f,
                [Probe("Front Left", new Vector3(-half + 0.2f, 0.1f, -half + 0.1f), 0.5f), Probe("Front Right", new Vector3(half - 0.2f, 0.1f, -half + 0.1f), 0.5f)]),
            P.Stairs => (PieceSocket.Stairs, 400f, BuildingPiece.Corners(0.6f, half - 0.2f, 0.05f, 0.4f)),
            P.Door => (PieceSocket.Door, 300f, [Probe("Hinge", new Vector3(-P.DoorWidth / 2 + 0.3f, 0.05f, 0f), 0.4f)]),
            _ => (PieceSocket.Free, 200f, [Probe("Foot", new Vector3(0f, 0.1f, 0f), 0.5f)]),
        };
    }

    static StabilityPoint Probe(string name, Vector3 at, float distance) => new() { m_Name = name, m_Position = at, m_Distance = distance };
}
