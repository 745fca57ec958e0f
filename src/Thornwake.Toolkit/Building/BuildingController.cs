using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Building;

/// <summary>
/// Places building pieces. While the player has chosen a piece (<see cref="PlayerEventHandler.CanShowObjectPreview"/>
/// with a <see cref="BuildingPiece"/> as <see cref="PlayerEventHandler.SelectedBuildable"/>) a
/// preview of it follows the player's view: on the ground or on whatever the view meets, within
/// reach, snapped to the pieces nearby (foundations and floors side by side, walls on the edges
/// of foundations and floors and on top of walls, floors and roofs on top of walls, doors into
/// doorways), turned by the "Rotate Object" axis (and the wheel while Shift is held). It is tinted
/// green where it may be placed and red where not: a piece needs a stable probe (it must rest on
/// the ground or another piece) and the ingredients of its recipe in the inventory.
/// <see cref="PlayerEventHandler.PlaceObject"/> pays the recipe and hands the piece to
/// <see cref="Placer"/>; the right button or <see cref="Leave"/> ends placing and opens the
/// building menu again.
/// </summary>
public sealed class BuildingController : Component
{
    public const float Grid = 3f;
    public const float WallHeight = 3f;
    /// <summary>Top of a foundation above its origin.</summary>
    public const float FoundationTop = 0.8f;
    /// <summary>Top of a floor above its origin.</summary>
    public const float FloorTop = 0.15f;

    public float m_MaxDistance = 6f;
    public float m_DefaultDistance = 4f;
    /// <summary>Degrees per second of full "Rotate Object" input.</summary>
    public float m_RotationSpeed = 90f;
    /// <summary>Degrees of one wheel step with Shift held.</summary>
    public float m_WheelStep = 15f;
    /// <summary>Farthest a snap point may be from where the view meets the world.</summary>
    public float m_SnapDistance = 1.6f;
    public LayerMask m_Mask = Physics.DefaultRaycastLayers;
    public Color m_AllowedTint = new(0.35f, 0.95f, 0.4f, 0.55f);
    public Color m_RefusedTint = new(0.95f, 0.25f, 0.2f, 0.55f);
    /// <summary>Debug view: the preview shows its stability probes as thin red rods.</summary>
    public bool m_ShowProbes;

    /// <summary>Builds the bare model of a piece for the preview (its colliders are made triggers).</summary>
    public Func<string, GameObject?>? PreviewFactory;
    /// <summary>Makes the piece in the world: name, position, rotation; false when it could not.</summary>
    public Func<string, Vector3, Quaternion, bool>? Placer;
    /// <summary>Where the ingredients come from.</summary>
    public SlotContainer? m_Inventory;
    public ItemCatalog? m_Catalog;

    PlayerEventHandler? _player;
    Transform? _view;
    GameObject? _preview;
    BuildingPiece? _previewPiece;
    string? _previewName;
    float _yaw;

    public PlayerEventHandler? Player => _player;
    public GameObject? Preview => IsAlive(_preview) ? _preview : null;
    public bool IsPlacementAllowed { get; private set; }
    /// <summary>Why the preview may not be placed ("" when it may).</summary>
    public string Refusal { get; private set; } = "";
    public Vector3 PreviewPosition { get; private set; }
    public Quaternion PreviewRotation { get; private set; } = Quaternion.Identity;
    /// <summary>The preview sits on a snap point of another piece.</summary>
    public bool Snapped { get; private set; }
    public float Yaw => _yaw;

    /// <summary>Binds the controller to the player: it becomes the tryer of placing and rotating.</summary>
    public void SetPlayer(PlayerEventHandler player, Transform view)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(view);
        Unbind();
        _player = player;
        _view = view;
        player.PlaceObject.SetTryer(TryPlace);
        player.RotateObject.SetTryer(TryRotate);
        player.CanShowObjectPreview.AddChangeListener(OnPreviewChanged);
        player.Death.AddListener(OnDeath);
    }

    void Unbind()
    {
        if (_player is not null)
        {
            _player.PlaceObject.ReleaseTryer(TryPlace);
            _player.RotateObject.ReleaseTryer(TryRotate);
            _player.CanShowObjectPreview.RemoveChangeListener(OnPreviewChanged);
            _player.Death.RemoveListener(OnDeath);
        }
        _player = null;
        DropPreview();
    }

    protected override void OnDestroy() => Unbind();

    void OnPreviewChanged(bool shown)
    {
        if (!shown) DropPreview();
    }

    void OnDeath()
    {
        if (_player is not null && _player.CanShowObjectPreview.Get()) _player.CanShowObjectPreview.Set(false);
        DropPreview();
    }

    /// <summary>Ends placing: the preview goes and the building menu opens again.</summary>
    public bool Leave()
    {
        if (_player is null || !_player.CanShowObjectPreview.Get()) return false;
        _player.CanShowObjectPreview.Set(false);
        DropPreview();
        _player.SelectBuildable.TryStart();
        return true;
    }

    protected override void Update()
    {
        var p = _player;
        if (p is null || !IsAlive(p) || !p.CanShowObjectPreview.Get() || p.SelectedBuildable.Get() is not BuildingPiece chosen)
        {
            if (Preview is not null) DropPreview();
            return;
        }
        var input = Context.Input;
        if (input.GetPointerButtonDown(PointerButton.Right))
        {
            Leave();
            return;
        }
        if (input.Shift && p.ScrollValue.Get() is float wheel && wheel != 0f) _yaw += MathF.Sign(wheel) * m_WheelStep;
        UpdatePreview(chosen.PieceName);
    }

    /// <summary>Puts the preview of <paramref name="piece"/> where the view points, and decides whether it may go there.</summary>
    public void UpdatePreview(string piece)
    {
        if (_view is null) return;
        if (_previewName != piece || Preview is null) MakePreview(piece);
        var origin = _view.Position;
        var forward = _view.Forward;
        var aim = Aim(origin, forward);
        var rotation = Quat.Euler(0f, YawOf(forward) + _yaw, 0f);
        var position = aim;
        Snapped = false;
        if (_previewPiece is not null && Snap(_previewPiece.m_Socket, aim, rotation) is { } snap)
        {
            (position, rotation) = snap;
            Snapped = true;
        }
        PreviewPosition = position;
        PreviewRotation = rotation;
        if (Preview is { } preview) preview.Transform.SetPositionAndRotation(position, rotation);
        Refusal = Judge(piece, origin, position);
        IsPlacementAllowed = Refusal.Length == 0;
        Tint(IsPlacementAllowed ? m_AllowedTint : m_RefusedTint);
    }

    string Judge(string piece, Vector3 eye, Vector3 position)
    {
        if (Vector3.Distance(eye, position) > m_MaxDistance + 1.5f) return "too far";
        if (_previewPiece is not null && !_previewPiece.IsStable(m_Mask)) return "nothing holds it";
        if (!CanPay(piece)) return "missing ingredients";
        return "";
    }

    /// <summary>Where the view meets the world within reach (the preview itself aside), else a point ahead dropped onto the ground.</summary>
    Vector3 Aim(Vector3 origin, Vector3 forward)
    {
        if (FirstHit(origin, forward, m_MaxDistance) is { } hit) return hit;
        var ahead = origin + Flat(forward) * m_DefaultDistance;
        return FirstHit(ahead + Vector3.UnitY * 2f, -Vector3.UnitY, 12f) ?? ahead with { Y = origin.Y - 1.6f };
    }

    Vector3? FirstHit(Vector3 origin, Vector3 direction, float distance)
    {
        float best = float.MaxValue;
        Vector3? point = null;
        foreach (var hit in Physics.RaycastAll(origin, Vector3.Normalize(direction), distance, m_Mask, QueryTriggers.Ignore))
        {
            if (_preview is not null && hit.Transform.IsChildOf(_preview.Transform)) continue;
            if (_player is not null && hit.Transform.IsChildOf(_player.Transform.Root)) continue;
            if (hit.Distance < best) { best = hit.Distance; point = hit.Point; }
        }
        return point;
    }

    /// <summary>The snap point of a piece of <paramref name="socket"/> nearest to <paramref name="aim"/> among the placed pieces around it, or null.</summary>
    public (Vector3 Position, Quaternion Rotation)? Snap(PieceSocket socket, Vector3 aim, Quaternion rotation)
    {
        if (socket is PieceSocket.Free) return null;
        (Vector3, Quaternion)? best = null;
        float bestDistance = m_SnapDistance;
        var seen = new HashSet<BuildingPiece>();
        foreach (var collider in Physics.OverlapSphere(aim, Grid * 1.5f, m_Mask, QueryTriggers.Ignore))
        {
            var other = collider.GameObject.GetComponentInParent<BuildingPiece>();
            if (other is null || !other.IsPlaced || !seen.Add(other)) continue;
            foreach (var (pos, rot) in SnapPoints(socket, other, rotation))
            {
                float d = Vector3.Distance(pos, aim);
                if (d < bestDistance) { bestDistance = d; best = (pos, rot); }
            }
        }
        return best;
    }

    static IEnumerable<(Vector3, Quaternion)> SnapPoints(PieceSocket socket, BuildingPiece other, Quaternion wanted)
    {
        var t = other.Transform;
        var p = t.Position;
        var r = t.Rotation;
        var right = t.Right;
        var fwd = t.Forward;
        var up = Vector3.UnitY;
        switch (socket, other.m_Socket)
        {
            case (PieceSocket.Foundation, PieceSocket.Foundation):
            case (PieceSocket.Floor, PieceSocket.Floor):
                foreach (var d in new[] { right, -right, fwd, -fwd }) yield return (p + d * Grid, r);
                break;
            case (PieceSocket.Wall or PieceSocket.Stairs, PieceSocket.Foundation or PieceSocket.Floor):
            {
                float top = other.m_Socket == PieceSocket.Foundation ? FoundationTop : FloorTop;
                if (socket == PieceSocket.Stairs)
                {
                    yield return (p + up * top, Turned(r, wanted));
                    break;
                }
                yield return (p + fwd * (Grid / 2) + up * top, r);
                yield return (p - fwd * (Grid / 2) + up * top, r);
                var across = r * Quat.Euler(0f, 90f, 0f);
                yield return (p + right * (Grid / 2) + up * top, across);
                yield return (p - right * (Grid / 2) + up * top, across);
                break;
            }
            case (PieceSocket.Wall, PieceSocket.Wall):
                yield return (p + up * WallHeight, r);
                break;
            case (PieceSocket.Floor, PieceSocket.Wall):
                yield return (p + up * WallHeight + fwd * (Grid / 2), r);
                yield return (p + up * WallHeight - fwd * (Grid / 2), r);
                break;
            case (PieceSocket.Roof, PieceSocket.Wall):
                yield return (p + up * WallHeight + fwd * (Grid / 2), r);
                yield return (p + up * WallHeight - fwd * (Grid / 2), r * Quat.Euler(0f, 180f, 0f));
                break;
            case (PieceSocket.Door, PieceSocket.Wall) when other.PieceName == "Doorway":
                yield return (p, r);
                break;
        }
    }

    /// <summary>The quarter turn of <paramref name="basis"/> nearest to <paramref name="wanted"/>.</summary>
    static Quaternion Turned(Quaternion basis, Quaternion wanted)
    {
        float best = float.MaxValue;
        var result = basis;
        for (int i = 0; i < 4; i++)
        {
            var q = basis * Quat.Euler(0f, 90f * i, 0f);
            float a = Quat.Angle(q, wanted);
            if (a < best) { best = a; result = q; }
        }
        return result;
    }

    /// <summary>Pays the recipe of the previewed piece and has it made; false (nothing paid) when it may not go where it is.</summary>
    bool TryPlace()
    {
        if (_player is null || _player.SelectedBuildable.Get() is not BuildingPiece chosen || Preview is null) return false;
        UpdatePreview(chosen.PieceName);
        if (!IsPlacementAllowed || Placer is null) return false;
        var recipe = RecipeOf(chosen.PieceName);
        if (!CanPay(chosen.PieceName)) return false;
        if (!Placer(chosen.PieceName, PreviewPosition, PreviewRotation)) return false;
        if (recipe is not null && m_Inventory is not null)
            foreach (var ingredient in recipe.Ingredients) m_Inventory.RemoveItems(ingredient.ItemName, ingredient.Amount);
        return true;
    }

    bool TryRotate(float amount)
    {
        if (!float.IsFinite(amount)) return false;
        _yaw = (_yaw + amount * m_RotationSpeed * Time.DeltaTime) % 360f;
        return true;
    }

    /// <summary>The placing cost of <paramref name="piece"/>: the recipe of the buildable item that names it, or null.</summary>
    public Recipe? RecipeOf(string piece)
        => m_Catalog?.Items.FirstOrDefault(i => i.IsBuildable && i.BuildingPiece == piece)?.Recipe;

    public bool CanPay(string piece)
    {
        if (RecipeOf(piece) is not { } recipe) return true;
        if (m_Inventory is null) return false;
        foreach (var ingredient in recipe.Ingredients)
            if (m_Inventory.GetItemCount(ingredient.ItemName) < ingredient.Amount) return false;
        return true;
    }

    void MakePreview(string piece)
    {
        DropPreview();
        _previewName = piece;
        _preview = PreviewFactory?.Invoke(piece);
        if (_preview is null) return;
        _preview.Name = "Preview " + piece;
        foreach (var c in _preview.GetComponentsInChildren<Collider>(true)) c.IsTrigger = true;
        foreach (var l in _preview.GetComponentsInChildren<Light>(true)) l.Enabled = false;
        _previewPiece = _preview.GetComponent<BuildingPiece>();
        if (_previewPiece is not null) _previewPiece.IsPlaced = false;
        if (m_ShowProbes && _previewPiece is not null) AddProbeRods(_previewPiece);
    }

    /// <summary>The probes drawn as rods in the preview's own space (it stands at the origin while it is made).</summary>
    static void AddProbeRods(BuildingPiece piece)
    {
        foreach (var probe in piece.m_StabilityPoints)
        {
            probe.OnDrawGizmosSelected(piece.Transform, (from, to, colour) =>
            {
                var rod = new GameObject("Probe " + probe.m_Name, piece.Transform);
                var along = to - from;
                rod.Transform.LocalPosition = (from + to) / 2f;
                if (along.LengthSquared() > 1e-8f) rod.Transform.LocalRotation = Quat.FromToRotation(Vector3.UnitY, Vector3.Normalize(along));
                rod.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Box; r.Color = colour; r.Emission = colour; r.CastShadows = false; });
                rod.Transform.LocalScale = new Vector3(0.03f, MathF.Max(0.01f, along.Length()), 0.03f);
                rod.Name = "Probe Rod";
            });
        }
    }

    void DropPreview()
    {
        if (IsAlive(_preview)) DestroyImmediate(_preview);
        _preview = null;
        _previewPiece = null;
        _previewName = null;
        IsPlacementAllowed = false;
    }

    void Tint(Color color)
    {
        if (Preview is not { } preview) return;
        foreach (var r in preview.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GameObject.Name == "Probe Rod") continue;
            r.Color = color;
            r.Emission = Color.Black;
            r.CastShadows = false;
        }
    }

    static Vector3 Flat(Vector3 v)
    {
        var f = v with { Y = 0f };
        return f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    static float YawOf(Vector3 forward)
    {
        var f = Flat(forward);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }
}
