using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>
/// Arms an avatar: the first-person weapons under its camera root (one per <see cref="WeaponCatalog"/>
/// entry that the player can swing), the <see cref="WeaponManager"/> on its root with the
/// third-person weapons in the body's right hand (hidden until shown), and the wiring between
/// them: what the first person does the manager tells the others.
/// </summary>
public static class CombatRig
{
    public const string FirstPersonName = "First Person Weapons";
    /// <summary>The body's child that holds the third-person weapons.</summary>
    public const string HandsName = "Weapons";

    static readonly Color Wood = new(0.55f, 0.37f, 0.2f);
    static readonly Color Stone = new(0.55f, 0.55f, 0.55f);
    static readonly Color Iron = new(0.72f, 0.74f, 0.78f);
    static readonly Color Flame = new(1f, 0.6f, 0.15f);

    public static WeaponManager AddTo(GameObject root, GameObject body, Transform cameraRoot, HeldItemView heldView)
    {
        var weaponsRoot = new GameObject(FirstPersonName, cameraRoot);
        foreach (var spec in WeaponCatalog.All)
        {
            var go = new GameObject("FP " + spec.ItemName, weaponsRoot.Transform);
            if (spec.Kind == WeaponKind.Bow)
            {
                go.AddComponent<FirstPersonBow>(w =>
                {
                    w.m_ObjectID = spec.Id;
                    w.m_ItemName = spec.ItemName;
                    w.m_Cooldown = spec.Cooldown;
                    w.m_AttackSound = SoundNames.BowShot;
                });
                continue;
            }
            if (spec.Kind == WeaponKind.Hitscan)
            {
                go.AddComponent<FirstPersonHitscan>(w =>
                {
                    w.m_ObjectID = spec.Id;
                    w.m_ItemName = spec.ItemName;
                    w.m_Cooldown = spec.Cooldown;
                    w.m_Range = spec.Reach;
                    w.m_AttackSound = SoundNames.BowShot;
                });
                continue;
            }
            go.AddComponent<FirstPersonMelee>(w =>
            {
                w.m_ObjectID = spec.Id;
                w.m_ItemName = spec.ItemName;
                w.m_Cooldown = spec.Cooldown;
                w.m_Reach = spec.Reach;
                w.m_ToolPurposes = spec.Purposes;
                w.m_SoundType = spec.Sound;
                w.m_Throwable = spec.Kind == WeaponKind.Spear;
            });
        }
        var fp = weaponsRoot.AddComponent<FirstPersonWeapons>(f => { f.m_Eyes = cameraRoot; f.m_HeldItemView = heldView; });

        var proc = body.GetComponent<ProceduralBody>()!;
        var thirdPerson = new WeaponBase[WeaponCatalog.All.Length];
        var hands = new GameObject(HandsName, body.Transform);
        foreach (var spec in WeaponCatalog.All) thirdPerson[spec.Id] = BuildThirdPerson(hands.Transform, proc, spec);
        var manager = root.AddComponent<WeaponManager>(m => { m.weapons = thirdPerson; m.animator = body.GetComponent<Animator>(); });
        root.AddComponent<ProjectileLauncher>();
        root.AddComponent<WeaponWiring>(w => { w.FirstPerson = fp; w.Manager = manager; });
        return manager;
    }

    /// <summary>A weapon in the body's right hand: a handle and a head (a limb pair and a nocked arrow for the bow).</summary>
    static WeaponBase BuildThirdPerson(Transform body, ProceduralBody proc, WeaponSpec spec)
    {
        var go = new GameObject("TP " + spec.ItemName, body);
        float hand = proc.ForearmLength;
        var metal = spec.ItemName.Contains("Iron", StringComparison.Ordinal) ? Iron : Stone;
        MeshRenderer Part(GameObject parent, MeshShape shape, Vector3 offset, Vector3 size, Color color)
        {
            var part = new GameObject(shape.ToString(), parent.Transform);
            var r = part.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; });
            part.AddComponent<BoneAttachment>(a => { a.Bone = BodyBone.RightForearm; a.Offset = new Vector3(0, -hand, 0) + offset; a.Size = size; });
            part.Transform.LocalScale = size;
            return r;
        }
        WeaponBase weapon;
        switch (spec.Kind)
        {
            case WeaponKind.Bow:
                Part(go, MeshShape.Box, new Vector3(0, 0.2f, 0.08f), new Vector3(0.03f, 0.4f, 0.03f), Wood);
                Part(go, MeshShape.Box, new Vector3(0, -0.2f, 0.08f), new Vector3(0.03f, 0.4f, 0.03f), Wood);
                var arrow = new GameObject("Nocked Arrow", go.Transform);
                Part(arrow, MeshShape.Cylinder, new Vector3(0, 0, 0.3f), new Vector3(0.015f, 0.7f, 0.015f), Wood);
                weapon = go.AddComponent<WeaponBow>(b => b.arrow = arrow);
                break;
            case WeaponKind.Hitscan:
                // A stock along the forearm's line and a bow across its front.
                Part(go, MeshShape.Box, new Vector3(0, 0.05f, 0.2f), new Vector3(0.05f, 0.05f, 0.6f), Wood);
                Part(go, MeshShape.Box, new Vector3(0, 0.08f, 0.48f), new Vector3(0.55f, 0.03f, 0.04f), Iron);
                weapon = go.AddComponent<WeaponBase>();
                break;
            case WeaponKind.Spear:
                var shaft = Part(go, MeshShape.Cylinder, new Vector3(0, 0.2f, 0.05f), new Vector3(0.035f, 1.5f, 0.035f), Wood);
                Part(go, MeshShape.Cone, new Vector3(0, 0.98f, 0.05f), new Vector3(0.06f, 0.14f, 0.06f), metal);
                weapon = go.AddComponent<WeaponSpear>(s => s.mesh = shaft);
                break;
            default:
                Part(go, MeshShape.Cylinder, new Vector3(0, 0.1f, 0.05f), new Vector3(0.035f, 0.55f, 0.035f), Wood);
                var head = spec.ItemName switch
                {
                    var n when n.Contains("Pickaxe", StringComparison.Ordinal) => (Offset: new Vector3(0, 0.36f, 0.05f), Size: new Vector3(0.34f, 0.04f, 0.04f), Color: metal),
                    var n when n.Contains("Sword", StringComparison.Ordinal) => (Offset: new Vector3(0, 0.5f, 0.05f), Size: new Vector3(0.06f, 0.7f, 0.015f), Color: Iron),
                    "Torch" => (Offset: new Vector3(0, 0.4f, 0.05f), Size: new Vector3(0.08f, 0.1f, 0.08f), Color: Flame),
                    _ => (Offset: new Vector3(0.04f, 0.32f, 0.05f), Size: new Vector3(0.1f, 0.16f, 0.025f), Color: metal),
                };
                Part(go, MeshShape.Box, head.Offset, head.Size, head.Color);
                weapon = go.AddComponent<WeaponBase>();
                break;
        }
        go.SetActive(false);
        return weapon;
    }
}

/// <summary>
/// Passes what the owner's first-person weapons do to the avatar's <see cref="WeaponManager"/>
/// (equip, fire, aim), and gives the weapons their hits. On a puppet the first person is off.
/// While the owner holds <see cref="DemolishKey"/> the hits may damage the player's own building pieces.
/// </summary>
public sealed class WeaponWiring : NetworkBehaviour, INetworkInstantiated
{
    public FirstPersonWeapons? FirstPerson;
    public WeaponManager? Manager;

    protected override void Awake()
    {
        if (FirstPerson is null || Manager is null) return;
        GiveHits();
        FirstPerson.WeaponEquipped.AddListener(OnEquipped);
        FirstPerson.Fired.AddListener(OnFired);
        FirstPerson.AimChanged.AddListener(OnAim);
    }

    protected override void Start() => GiveHits();

    void GiveHits()
    {
        if (FirstPerson is { Hits: null, Player: { } player } && Manager is not null) FirstPerson.Hits = new WeaponHits(Manager, player);
        if (FirstPerson is not null)
        {
            FirstPerson.Ammo ??= TakeAmmo;
            FirstPerson.AmmoDamage ??= AmmoDamage;
        }
    }

    /// <summary>One unit of <paramref name="item"/> from the inventory or the hotbar: true when there is one (taken when <paramref name="take"/>).</summary>
    public static bool TakeAmmo(string item, bool take)
    {
        if (Inventory.InventoryController.Instance is not { } inventory) return false;
        foreach (var name in new[] { Inventory.InventoryController.InventoryCollectionName, Inventory.InventoryController.HotbarCollectionName })
        {
            if (inventory.FindCollection(name) is not { } c || c.GetItemCount(item) <= 0) continue;
            if (take) c.RemoveItems(item, 1);
            return true;
        }
        return false;
    }

    static float? AmmoDamage(string item)
        => Inventory.InventoryController.Instance?.Database?.FindByName(item)?.FindProperty(ItemPropertyNames.Damage) is { IsFloat: true } p ? p.Float.Default : null;

    public void OnNetworkInstantiate(RpcInfo info)
    {
        if (View is { IsMine: false } && FirstPerson is not null) FirstPerson.GameObject.SetActive(false);
    }

    bool Owner => View is not { } view || view.IsMine;

    /// <summary>Held, the owner's tools and weapons also take down the player's own building pieces.</summary>
    public const Key DemolishKey = Key.X;

    protected override void Update()
    {
        if (!Owner || FirstPerson?.Hits is not WeaponHits hits) return;
        // Not while typing in a field or with a window's cursor free: the key is the field's or nobody's.
        bool playing = !EventSystem.IsKeyboardCaptured && !CursorState.Of(Context).FreeRequested;
        hits.Demolish = playing && Context.Input.GetKey(DemolishKey);
    }

    void OnEquipped(int id)
    {
        if (Owner) Manager?.EquipWeapon(id);
    }

    void OnFired()
    {
        if (Owner) Manager?.FireAnim();
    }

    void OnAim(bool on)
    {
        if (Owner) Manager?.SetAim(on);
    }
}
