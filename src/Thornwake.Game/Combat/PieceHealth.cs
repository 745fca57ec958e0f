using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>
/// Gives a placed building piece its health: an entity with vitals of the piece's maximum, its
/// networked vitals (<see cref="PieceVitals"/>, so hits reach the client that controls the piece,
/// the host for the room's pieces) and a hit box on each of its solid colliders. The piece's own
/// building data follow the health; when it reaches 0 on the controlling client the piece is
/// taken down for everybody.
/// </summary>
public sealed class PieceHealth : NetworkBehaviour
{
    BuildingPiece? _piece;
    EntityEventHub? _entity;

    /// <summary>Arms <paramref name="root"/> with health <paramref name="maxHealth"/>.</summary>
    public static PieceHealth Attach(GameObject root, float maxHealth)
    {
        ArgumentNullException.ThrowIfNull(root);
        float max = float.IsFinite(maxHealth) && maxHealth > 0f ? maxHealth : 100f;
        var hub = root.GetComponent<EntityEventHub>() ?? root.AddComponent<EntityEventHub>();
        hub.Health.SetAndDontUpdate(max);
        if (root.GetComponent<EntityVitals>() is null) root.AddComponent<EntityVitals>(v => v.m_MaxHealth = max);
        if (root.GetComponent<PieceVitals>() is null) root.AddComponent<PieceVitals>();
        foreach (var collider in root.GetComponentsInChildren<Collider>(true))
            if (!collider.IsTrigger && collider.GetComponent<HitBox>() is null)
                collider.GameObject.AddComponent<HitBox>(h => { h.m_ParentEntity = hub; h.m_Collider = collider; });
        return root.GetComponent<PieceHealth>() ?? root.AddComponent<PieceHealth>();
    }

    protected override void Awake()
    {
        _piece = GetComponent<BuildingPiece>();
        _entity = GetComponent<EntityEventHub>();
        _entity?.Health.AddChangeListener(OnHealth);
    }

    protected override void OnDestroy() => _entity?.Health.RemoveChangeListener(OnHealth);

    void OnHealth(float health)
    {
        if (_piece is not null) _piece.m_Health = health;
        if (health > 0f || IsDestroyed) return;
        var net = Network;
        if (!net.InRoom) Destroy(GameObject);
        else if (View is { IsMine: true }) net.Destroy(GameObject);
    }
}
