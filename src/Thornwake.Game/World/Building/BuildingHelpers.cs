using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Persistence;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.World.Content;
using Thornwake.Network;

namespace Thornwake.Game.World.Building;

/// <summary>
/// Makes placed building pieces. Pieces are objects of the room, made by the host alone, so
/// a piece stays when the player who built it leaves. A client that is not the host asks with
/// "PlacePieceRPC"(path, position, rotation); the host makes only "Placement/" pieces that
/// exist, at a finite place on the map, with the sender the relay stamped on the call as the
/// owner data, and refuses anything else with a warning. Every piece becomes a child of
/// <see cref="buildingsParent"/>, and after each placement the host rewrites the placement save.
/// </summary>
public sealed class BuildingHelpers : NetworkBehaviour
{
    public const string PlacePieceCall = nameof(PlacePieceRPC);
    public const string PathPrefix = PlacementTemplates.PathPrefix;
    public const string ObjectName = "Building Helpers";

    static readonly ContextStatic<BuildingHelpers> s_instance = new();

    /// <summary>The building helpers of the current scene, or null.</summary>
    public static BuildingHelpers? Instance => IsAlive(s_instance.Value) ? s_instance.Value : null;

    /// <summary>Where placed pieces go, in placement order; the same root as <see cref="SceneSave.buildings"/>.</summary>
    public Transform? buildingsParent;
    public SceneSave? SceneSave;
    /// <summary>The part of the world pieces may be placed in.</summary>
    public Vector3 m_BoundsMin = new(-MapTerrain.HalfSize, -20f, -MapTerrain.HalfSize);
    public Vector3 m_BoundsMax = new(MapTerrain.HalfSize, MapTerrain.MaxHeight + 100f, MapTerrain.HalfSize);

    /// <summary>Pieces this client made as the host.</summary>
    public int MadeCount { get; private set; }

    /// <summary>Builds the helpers on their scene view, with <paramref name="buildings"/> as the pieces' root.</summary>
    public static BuildingHelpers Build(Transform buildings, SceneSave? save)
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<NetworkView>(v => { v.ViewId = SceneViews.BuildingHelpers; v.Synchronization = StreamMode.Off; });
        return go.AddComponent<BuildingHelpers>(h => { h.buildingsParent = buildings; h.SceneSave = save; });
    }

    protected override void Awake()
    {
        if (Instance is null) s_instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }

    /// <summary>
    /// The local player confirms the preview of <paramref name="pieceName"/>: the host makes it at
    /// once (and saves); any other client asks the host. False when it could not be made or asked.
    /// </summary>
    public bool Place(string pieceName, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(pieceName);
        string path = PathPrefix + pieceName;
        var net = Network;
        if (!net.InRoom || View is not { } view) return false;
        if (net.IsMasterClient)
        {
            var info = new RpcInfo(net.LocalPlayer, net.LocalPlayer.ActorNumber, view, Time.UnscaledSeconds);
            if (!Allowed(path, position, rotation, out string why))
            {
                Authority.Refuse(info, PlacePieceCall, why);
                return false;
            }
            if (Make(path, position, rotation, net.LocalPlayer.UserId ?? "") is null) return false;
            SceneSave?.SaveObjectPlacing();
            return true;
        }
        if (net.MasterClient is null) return false;
        view.RPC(PlacePieceCall, RpcTarget.MasterClient, path, position, rotation);
        return true;
    }

    /// <summary>At the host: a player asks for a piece.</summary>
    [RemoteCall]
    void PlacePieceRPC(string path, Vector3 position, Quaternion rotation, RpcInfo info)
    {
        if (!Authority.IsHost)
        {
            Authority.Refuse(info, PlacePieceCall, "this client is not the host");
            return;
        }
        if (!Authority.CheckFromPlayer(info, PlacePieceCall)) return;
        if (!Allowed(path, position, rotation, out string why))
        {
            Authority.Refuse(info, PlacePieceCall, why);
            return;
        }
        if (Make(path, position, rotation, info.Sender!.UserId ?? "") is null) return;
        if (Authority.IsHost) SceneSave?.SaveObjectPlacing();
    }

    /// <summary>
    /// Makes the piece of template <paramref name="template"/> for a load: owner data
    /// <paramref name="owner"/>, or the local player's user id when absent; no save.
    /// </summary>
    public GameObject? PlacePiece(string template, Vector3 position, Quaternion rotation, string? owner = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Make(PathPrefix + template, position, rotation, owner ?? Network.LocalPlayer.UserId ?? "");
    }

    GameObject? Make(string path, Vector3 position, Quaternion rotation, string owner)
    {
        var rot = rotation.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(rotation);
        var made = Network.InstantiateRoomObject(path, position, rot, 0, [owner]);
        if (made is null)
        {
            Log.LogWarning("\"{Path}\" could not be made", path);
            return null;
        }
        if (buildingsParent is not null && made.Transform.Parent != buildingsParent) made.Transform.SetParent(buildingsParent, true);
        MadeCount++;
        return made;
    }

    /// <summary>Whether a requested piece may be made: a known "Placement/" piece with a template, at a finite place on the map, turned by a real rotation.</summary>
    public bool Allowed(string path, Vector3 position, Quaternion rotation, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrEmpty(path) || !path.StartsWith(PathPrefix, StringComparison.Ordinal) || path.Length > WorldHost.MaxPathLength)
            refusal = "\"" + (path ?? "") + "\" is no building piece";
        else if (!PlacementTemplates.Names.Contains(path[PathPrefix.Length..]) || !Context.Templates.Has(path))
            refusal = $"there is no piece \"{path}\"";
        else if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            refusal = "the position is not finite";
        else if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-6f)
            refusal = "the rotation is not a rotation";
        else if (position.X < m_BoundsMin.X || position.Y < m_BoundsMin.Y || position.Z < m_BoundsMin.Z
            || position.X > m_BoundsMax.X || position.Y > m_BoundsMax.Y || position.Z > m_BoundsMax.Z)
            refusal = "the position is outside the map";
        return refusal.Length == 0;
    }
}

/// <summary>
/// Part of every placed piece: it joins the buildings root on every client, and when it goes
/// while its client is the host of the room, the placement save is written without it.
/// </summary>
public sealed class PlacedPiece : NetworkBehaviour
{
    /// <summary>The piece is on its way out; saves written from now on leave it out.</summary>
    public bool IsRemoved { get; private set; }

    protected override void Awake()
    {
        if (BuildingHelpers.Instance?.buildingsParent is { } root && Transform.Parent != root) Transform.SetParent(root, true);
    }

    protected override void OnDestroy()
    {
        IsRemoved = true;
        SceneSave.Instance?.OnPieceRemoved(this);
    }
}
