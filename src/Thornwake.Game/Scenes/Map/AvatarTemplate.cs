using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room.Death;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Scenes.Map;

/// <summary>One armour object of the avatar's body: its index, the catalog item it shows and where it is worn.</summary>
public sealed record ArmourPiece(int Index, string ItemName, string BodyPart);

/// <summary>
/// The player's avatar, registered under <see cref="Name"/>: a first-person player on the
/// owner's machine and the body the others see.
/// <list type="bullet">
/// <item>The root carries its <see cref="NetworkView"/> (state stream on: the
/// <see cref="CCDrivenController"/>'s movement, then the <see cref="PlayerManager"/>'s look angle),
/// the capsule (<see cref="CharacterController"/>) moved by the <see cref="FirstPersonController"/>,
/// the <see cref="MouseLook"/>, the player's hub (<see cref="PlayerEventHandler"/>), its vitals and
/// stats, the <see cref="DesktopControls"/>, an <see cref="AudioSource"/> for the death sound, and the
/// <see cref="PlayerManager"/> and <see cref="PlayerDeathHandler"/> that make it an owner's player or
/// a puppet and play its death.</item>
/// <item>"CameraRoot" at eye height, where the world camera is put (and which drops to the ground
/// at death), with the held item's view ("Held Item", <see cref="HeldItemView"/>) below it.</item>
/// <item>"Body": the third-person body (<see cref="ProceduralBody"/> and its <see cref="Animator"/>
/// with the parameters "X", "Z", "Crouch", "Jump" and "Body_Vertical", and a <see cref="Ragdoll"/>),
/// switched off on the owner's copy. Its children are the armour objects in index order
/// (<see cref="Armour"/>): all hidden but the underwear, the last at index 11.</item>
/// <item>"NickLabel": an empty object above the head where a puppet's nickname is shown.</item>
/// </list>
/// At death the held item, the movement, look, controls and movement driver and the capsule are switched off.
/// </summary>
public static class AvatarTemplate
{
    public const string Name = "Player";
    public const string CameraRootName = CameraRoot.ObjectName;
    public const string HeldItemName = "Held Item";
    public const string BodyName = "Body";
    public const string NickLabelName = "NickLabel";
    public const int UnderwearIndex = 11;
    public const string HeadHitBoxName = "Head HitBox";
    /// <summary>Damage multiplier of a hit on the head.</summary>
    public const float HeadMultiplier = 2f;

    /// <summary>The animation parameters of the body.</summary>
    public static IReadOnlyList<string> AnimatorParameters { get; } = ["X", "Z", "Crouch", "Jump", "Body_Vertical"];

    /// <summary>
    /// The armour objects of the body in index order: the catalog's leather and iron pieces
    /// for head, torso, legs and feet, three cloth pieces, and the underwear last.
    /// </summary>
    public static IReadOnlyList<ArmourPiece> Armour { get; } =
    [
        new(0, "Leather Helmet", "Head"),
        new(1, "Leather Jacket", "Torso"),
        new(2, "Leather Pants", "Legs"),
        new(3, "Leather Boots", "Feet"),
        new(4, "Iron Helmet", "Head"),
        new(5, "Iron Chestplate", "Torso"),
        new(6, "Iron Greaves", "Legs"),
        new(7, "Iron Boots", "Feet"),
        new(8, "Cloth Hood", "Head"),
        new(9, "Cloth Shirt", "Torso"),
        new(10, "Cloth Trousers", "Legs"),
        new(UnderwearIndex, "Underwear", "Legs"),
    ];

    /// <summary>Height of the nickname label above the feet.</summary>
    public const float NickLabelHeight = 2.15f;

    public static void Register(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ctx.Templates.Register(Name, Build);
    }

    /// <summary>Builds the avatar at the origin in the current client.</summary>
    public static GameObject Build()
    {
        var root = new GameObject(Name);
        var view = root.AddComponent<NetworkView>(v => v.Synchronization = StreamMode.Unreliable);
        var capsule = root.AddComponent<CharacterController>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        root.AddComponent<PlayerEventHandler>();
        var fp = root.AddComponent<FirstPersonController>();
        var look = root.AddComponent<MouseLook>();
        // The death handler sends the death signal itself, after its sound, ragdoll and switches.
        var vitals = root.AddComponent<SurvivalVitals>(v => v.m_SendDeathSignal = false);
        var stats = root.AddComponent<PlayerStats>();
        var controls = root.AddComponent<DesktopControls>();
        var audio = root.AddComponent<AudioSource>(a => { a.SpatialBlend = 1f; a.MaxDistance = 40f; });
        // Combat: health decided by the owner, the capsule and the head take hits.
        root.AddComponent<PlayerVitals>();
        root.AddComponent<HitBox>(h => { h.m_DamageMultiplier = 1f; h.m_Collider = capsule; });
        var head = new GameObject(HeadHitBoxName, root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.62f, 0);
        var headCollider = head.AddComponent<SphereCollider>(c => { c.Radius = 0.16f; c.IsTrigger = true; });
        head.AddComponent<HitBox>(h => { h.m_DamageMultiplier = HeadMultiplier; h.m_Collider = headCollider; });

        var cameraRoot = new GameObject(CameraRootName, root.Transform);
        cameraRoot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var held = new GameObject(HeldItemName, cameraRoot.Transform);
        var heldView = held.AddComponent<HeldItemView>();
        root.AddComponent<HandsController>(h => h.View = heldView);

        var body = BuildBody(root.Transform);
        var ragdoll = body.AddComponent<Ragdoll>(r => r.m_BodyLength = body.GetComponent<ProceduralBody>()!.Height);

        var label = new GameObject(NickLabelName, root.Transform);
        label.Transform.LocalPosition = new Vector3(0, NickLabelHeight, 0);

        var driver = root.AddComponent<CCDrivenController>(d => { d.m_Controller = fp; d.m_CharacterController = capsule; d.animator = body.GetComponent<Animator>(); });
        var manager = root.AddComponent<PlayerManager>();
        manager.weaponManager = CombatRig.AddTo(root, body, cameraRoot.Transform, heldView);
        var death = root.AddComponent<PlayerDeathHandler>();
        manager.characterController = driver;
        manager.worldCameraRoot = cameraRoot.Transform;
        manager.mouseLook = look;
        manager.characterModel = body;
        manager.playerDeathHandler = death;
        manager.FPManager = heldView;
        manager.playerVitals = vitals;
        manager.playerStats = stats;
        manager.DesktopControls = controls;
        manager.NickLabelAnchor = label.Transform;
        manager.animator = body.GetComponent<Animator>();
        manager.equipment = EquipmentOf(root);

        death.m_Camera = cameraRoot;
        death.m_PlayerManager = manager;
        death.m_AudioSource = audio;
        death.m_DeathAudio = SoundPlayer.FromNames(ClientContext.Current.Audio, SoundNames.Death);
        death.m_Ragdoll = ragdoll;
        death.m_ObjectsToDisable = [held];
        death.m_BehavioursToDisable = [fp, look, controls, driver];
        death.m_CollidersToDisable = [capsule];

        // The stream carries the movement first, then the look angle.
        view.ObservedComponents.Add(driver);
        view.ObservedComponents.Add(manager);
        return root;
    }

    /// <summary>The body of an avatar (null when it has none).</summary>
    public static GameObject? BodyOf(GameObject avatar) => avatar.Transform.Find(BodyName)?.GameObject;

    /// <summary>The armour objects of an avatar's body in index order (empty when it has no body).</summary>
    public static GameObject[] EquipmentOf(GameObject avatar)
        => BodyOf(avatar) is { } body ? body.Transform.Children.Where(c => c.Name != CombatRig.HandsName).Select(c => c.GameObject).ToArray() : [];

    // ---- the third-person body ----

    static readonly Color Skin = new(0.86f, 0.67f, 0.52f);
    static readonly Color Undershirt = new(0.72f, 0.7f, 0.64f);
    static readonly Color Shorts = new(0.22f, 0.28f, 0.38f);
    static readonly Color Leather = new(0.48f, 0.31f, 0.17f);
    static readonly Color DarkLeather = new(0.34f, 0.21f, 0.12f);
    static readonly Color Iron = new(0.6f, 0.63f, 0.68f);
    static readonly Color DarkIron = new(0.42f, 0.44f, 0.48f);
    static readonly Color ClothColour = new(0.62f, 0.57f, 0.45f);

    static GameObject BuildBody(Transform root)
    {
        var body = new GameObject(BodyName, root);
        var animator = body.AddComponent<Animator>();
        foreach (var name in new[] { "X", "Z", "Body_Vertical" }) animator.SetFloat(name, 0f);
        animator.SetBool("Crouch", false);
        animator.SetBool("Jump", false);
        // Bare legs and a plain shirt: what shows with nothing worn but the underwear.
        var proc = body.AddComponent<ProceduralBody>(b => { b.ShirtColor = Undershirt; b.TrousersColor = Skin; b.BootsColor = Skin; });
        body.AddComponent<BodyAttachments>();

        float h = proc.Height, limb = proc.LimbThickness, tl = proc.TorsoLength, hs = proc.HeadSize;
        float chestW = proc.ShoulderHalfWidth * 2f, chestD = limb * 1.9f;
        foreach (var piece in Armour)
        {
            var go = new GameObject(piece.ItemName, body.Transform);
            switch (piece.Index)
            {
                case 0: // leather helmet: a cap with a band
                    Add(go, BodyBone.Head, MeshShape.Sphere, new Vector3(0, hs * 0.72f, -hs * 0.03f), new Vector3(hs * 0.98f, hs * 0.72f, hs * 1.04f), Leather);
                    Add(go, BodyBone.Head, MeshShape.Cylinder, new Vector3(0, hs * 0.56f, -hs * 0.03f), new Vector3(hs * 0.99f, hs * 0.06f, hs * 1.05f), DarkLeather);
                    break;
                case 1: // leather jacket: body and sleeves
                    Add(go, BodyBone.Chest, MeshShape.Box, new Vector3(0, tl * 0.5f, 0), new Vector3(chestW + 0.04f, tl * 0.98f, chestD + 0.04f), Leather);
                    Add(go, BodyBone.Chest, MeshShape.Box, new Vector3(0, tl * 0.08f, 0), new Vector3(chestW + 0.06f, tl * 0.12f, chestD + 0.06f), DarkLeather);
                    Sleeves(go, proc, limb * 1.05f, Leather);
                    break;
                case 2: // leather pants
                    Trousers(go, proc, limb * 1.3f, limb * 1.1f, Leather, DarkLeather);
                    break;
                case 3: // leather boots
                    Boots(go, proc, Leather, DarkLeather);
                    break;
                case 4: // iron helmet: dome, brim and nose guard
                    Add(go, BodyBone.Head, MeshShape.Sphere, new Vector3(0, hs * 0.74f, -hs * 0.02f), new Vector3(hs * 1.02f, hs * 0.8f, hs * 1.08f), Iron);
                    Add(go, BodyBone.Head, MeshShape.Cylinder, new Vector3(0, hs * 0.52f, -hs * 0.02f), new Vector3(hs * 1.08f, hs * 0.05f, hs * 1.12f), DarkIron);
                    Add(go, BodyBone.Head, MeshShape.Box, new Vector3(0, hs * 0.42f, hs * 0.5f), new Vector3(hs * 0.1f, hs * 0.34f, hs * 0.08f), DarkIron);
                    break;
                case 5: // iron chestplate with shoulder guards
                    Add(go, BodyBone.Chest, MeshShape.Box, new Vector3(0, tl * 0.52f, 0), new Vector3(chestW + 0.06f, tl * 0.9f, chestD + 0.07f), Iron);
                    Add(go, BodyBone.Chest, MeshShape.Box, new Vector3(0, tl * 0.55f, chestD * 0.5f + 0.035f), new Vector3(0.05f, tl * 0.8f, 0.02f), DarkIron);
                    Add(go, BodyBone.LeftUpperArm, MeshShape.Sphere, new Vector3(0, -0.02f, 0), new Vector3(limb * 1.6f, limb * 1.1f, limb * 1.6f), DarkIron);
                    Add(go, BodyBone.RightUpperArm, MeshShape.Sphere, new Vector3(0, -0.02f, 0), new Vector3(limb * 1.6f, limb * 1.1f, limb * 1.6f), DarkIron);
                    break;
                case 6: // iron greaves
                    Trousers(go, proc, limb * 1.36f, limb * 1.16f, Iron, DarkIron);
                    break;
                case 7: // iron boots
                    Boots(go, proc, Iron, DarkIron);
                    break;
                case 8: // cloth hood
                    Add(go, BodyBone.Head, MeshShape.Sphere, new Vector3(0, hs * 0.62f, -hs * 0.08f), new Vector3(hs * 1.05f, hs * 0.95f, hs * 1.05f), ClothColour);
                    Add(go, BodyBone.Chest, MeshShape.Cylinder, new Vector3(0, tl * 0.98f, 0), new Vector3(chestW * 0.75f, 0.04f, chestD + 0.02f), ClothColour);
                    break;
                case 9: // cloth shirt
                    Add(go, BodyBone.Chest, MeshShape.Box, new Vector3(0, tl * 0.5f, 0), new Vector3(chestW + 0.025f, tl * 0.99f, chestD + 0.025f), ClothColour);
                    Sleeves(go, proc, limb * 1.0f, ClothColour);
                    break;
                case 10: // cloth trousers
                    Trousers(go, proc, limb * 1.26f, limb * 1.06f, ClothColour, ClothColour);
                    break;
                default: // underwear: shorts
                    Add(go, BodyBone.Hips, MeshShape.Box, new Vector3(0, h * 0.02f, 0), new Vector3(proc.HipHalfWidth * 3f, h * 0.1f, limb * 1.55f), Shorts);
                    Add(go, BodyBone.LeftThigh, MeshShape.Capsule, new Vector3(0, -proc.ThighLength * 0.2f, 0), new Vector3(limb * 1.28f, proc.ThighLength * 0.22f, limb * 1.28f), Shorts);
                    Add(go, BodyBone.RightThigh, MeshShape.Capsule, new Vector3(0, -proc.ThighLength * 0.2f, 0), new Vector3(limb * 1.28f, proc.ThighLength * 0.22f, limb * 1.28f), Shorts);
                    break;
            }
            go.SetActive(piece.Index == UnderwearIndex);
        }
        // The owner sees through the eyes; the body is shown on the other players' copies.
        body.SetActive(false);
        return body;
    }

    static void Sleeves(GameObject go, ProceduralBody proc, float thickness, Color color)
    {
        foreach (var bone in new[] { BodyBone.LeftUpperArm, BodyBone.RightUpperArm })
            Add(go, bone, MeshShape.Capsule, new Vector3(0, -proc.UpperArmLength * 0.45f, 0), new Vector3(thickness, proc.UpperArmLength * 0.5f, thickness), color);
    }

    static void Trousers(GameObject go, ProceduralBody proc, float thigh, float shin, Color color, Color belt)
    {
        float h = proc.Height, limb = proc.LimbThickness;
        Add(go, BodyBone.Hips, MeshShape.Box, new Vector3(0, h * 0.02f, 0), new Vector3(proc.HipHalfWidth * 3.1f, h * 0.11f, limb * 1.65f), color);
        Add(go, BodyBone.Hips, MeshShape.Box, new Vector3(0, h * 0.07f, 0), new Vector3(proc.HipHalfWidth * 3.15f, h * 0.025f, limb * 1.7f), belt);
        foreach (var (upper, lower) in new[] { (BodyBone.LeftThigh, BodyBone.LeftShin), (BodyBone.RightThigh, BodyBone.RightShin) })
        {
            Add(go, upper, MeshShape.Capsule, new Vector3(0, -proc.ThighLength * 0.5f, 0), new Vector3(thigh, proc.ThighLength * 0.5f + thigh * 0.2f, thigh), color);
            Add(go, lower, MeshShape.Capsule, new Vector3(0, -proc.ShinLength * 0.45f, 0), new Vector3(shin, proc.ShinLength * 0.45f + shin * 0.2f, shin), color);
        }
    }

    static void Boots(GameObject go, ProceduralBody proc, Color color, Color sole)
    {
        float limb = proc.LimbThickness;
        foreach (var (shin, foot) in new[] { (BodyBone.LeftShin, BodyBone.LeftFoot), (BodyBone.RightShin, BodyBone.RightFoot) })
        {
            Add(go, shin, MeshShape.Cylinder, new Vector3(0, -proc.ShinLength * 0.85f, 0), new Vector3(limb * 1.3f, proc.ShinLength * 0.18f, limb * 1.3f), color);
            Add(go, foot, MeshShape.Box, new Vector3(0, -limb * 0.15f, limb * 0.6f), new Vector3(limb * 1.25f, limb * 0.85f, limb * 2.55f), color);
            Add(go, foot, MeshShape.Box, new Vector3(0, -limb * 0.55f, limb * 0.6f), new Vector3(limb * 1.3f, limb * 0.2f, limb * 2.6f), sole);
        }
    }

    /// <summary>A shape of a piece, hung from a joint of the body.</summary>
    static void Add(GameObject piece, BodyBone bone, MeshShape shape, Vector3 offset, Vector3 size, Color color)
    {
        var part = new GameObject(bone.ToString(), piece.Transform);
        part.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = color; r.Texture = color == Iron || color == DarkIron ? null : "cloth"; });
        part.AddComponent<BoneAttachment>(a => { a.Bone = bone; a.Offset = offset; a.Size = size; });
        part.Transform.LocalScale = size;
    }
}
