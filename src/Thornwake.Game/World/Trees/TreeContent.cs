using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Trees;

/// <summary>
/// The fellable trees of the map's four prototypes (pine, oak, birch, bush, in that order):
/// the tree objects the creators place (a trunk collider with a wood surface and a mineable
/// object for tools that cut wood, giving wood, or sticks from a bush), the falling tree shown
/// when one is felled, and the debris templates ("Objects/Wood Chips", "Objects/Rock Rubble").
/// </summary>
public static class TreeContent
{
    public const string WoodChips = "Wood Chips";
    public const string RockRubble = "Rock Rubble";

    /// <summary>One prototype's shape: trunk height and radius, crown centre height and radius, and what it gives.</summary>
    public sealed record Kind(string Name, float TrunkHeight, float TrunkRadius, float CrownHeight, float CrownRadius, bool Cone, Color Bark, Color Leaves, string Loot, float Health);

    public static readonly Kind[] Kinds =
    [
        new("Pine", 8.6f, 0.2f, 4.8f, 1.9f, true, new Color(0.36f, 0.25f, 0.16f), new Color(0.14f, 0.32f, 0.17f), "Wood", 100f),
        new("Oak", 6.6f, 0.34f, 4.6f, 2.3f, false, new Color(0.36f, 0.25f, 0.16f), new Color(0.22f, 0.38f, 0.14f), "Wood", 100f),
        new("Birch", 6.4f, 0.13f, 4.8f, 1.4f, false, new Color(0.86f, 0.84f, 0.78f), new Color(0.42f, 0.55f, 0.2f), "Wood", 100f),
        new("Bush", 1.3f, 0.55f, 0.7f, 0.9f, false, new Color(0.3f, 0.22f, 0.14f), new Color(0.2f, 0.4f, 0.16f), "Stick", 40f),
    ];

    /// <summary>Registers the debris templates (networked, removed by their owner after a few seconds).</summary>
    public static void RegisterTemplates(ClientContext ctx)
    {
        ctx.Templates.Register(MineableObject.ObjectsPath + WoodChips, () => Debris(WoodChips, ParticlePreset.WoodChips));
        ctx.Templates.Register(MineableObject.ObjectsPath + RockRubble, () => Debris(RockRubble, ParticlePreset.Dust));
    }

    static GameObject Debris(string name, ParticlePreset preset)
    {
        var go = new GameObject(name);
        go.AddComponent<NetworkView>(v => v.Synchronization = StreamMode.Off);
        go.AddComponent<ParticleEmitter>(e => e.UsePreset(preset));
        go.AddComponent<ObjectDestructor>(d => d.m_TimeOut = 4f);
        return go;
    }

    /// <summary>Scene view numbers of the tree manager and of the rocks.</summary>
    public const int TreesViewId = SceneViews.TreeManager, RocksViewId = SceneViews.Rocks;

    /// <summary>
    /// Makes the map's trees fellable and its rocks mineable for the room: scene network views on
    /// the terrain and the rocks, the tree manager, the debris templates.
    /// </summary>
    public static TreeManager AddToMap(Terrain terrain, RocksManager rocks)
    {
        var ctx = ClientContext.Current;
        if (!ctx.Templates.Has(MineableObject.ObjectsPath + WoodChips)) RegisterTemplates(ctx);
        if (rocks.GetComponent<NetworkView>() is null) rocks.GameObject.AddComponent<NetworkView>(v => { v.ViewId = RocksViewId; v.Synchronization = StreamMode.Off; });
        if (terrain.GetComponent<NetworkView>() is null) terrain.GameObject.AddComponent<NetworkView>(v => { v.ViewId = TreesViewId; v.Synchronization = StreamMode.Off; });
        return AddTo(terrain);
    }

    /// <summary>Puts the tree manager (with one creator per prototype) on a terrain that has a scene network view.</summary>
    public static TreeManager AddTo(Terrain terrain)
    {
        return terrain.GameObject.AddComponent<TreeManager>(m =>
        {
            for (int i = 0; i < Kinds.Length; i++)
            {
                var kind = Kinds[i];
                m.m_TreeCreators.Add(new TreeCreator { m_PrototypeIndex = i, m_Tree = instance => BuildTree(kind, instance) });
            }
            m.m_FallingTree = (instance, at) => BuildFallingTree(instance, at);
        });
    }

    static float Scale(float s) => float.IsFinite(s) && s > 0f ? s : 1f;

    /// <summary>The invisible stand-in of one tree instance: what tools hit.</summary>
    public static GameObject BuildTree(Kind kind, TreeInstance instance)
    {
        var go = new GameObject("Tree " + kind.Name);
        float w = Scale(instance.WidthScale), h = Scale(instance.HeightScale);
        // Bushes are hit anywhere; trees by their trunk (a little thicker than drawn, so swings find it).
        float radius = kind.Name == "Bush" ? kind.CrownRadius * w : MathF.Max(0.25f, kind.TrunkRadius * w * 1.3f);
        float height = kind.Name == "Bush" ? kind.TrunkHeight * h : MathF.Min(kind.TrunkHeight * h, 4f);
        go.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = MathF.Max(height, radius * 2f); c.Center = new Vector3(0, height * 0.5f, 0); });
        go.AddComponent<SurfaceIdentity>(s => s.m_SurfaceName = "Wood");
        go.AddComponent<MineableObject>(o =>
        {
            o.m_RequiredToolPurpose = ToolPurpose.CutWood;
            o.m_CurrentHealth = kind.Health;
            o.m_Loot = [new MineableLoot(kind.Loot, 1, 2)];
            o.m_DestroyedObject = WoodChips;
            o.m_DestroyedObjectOffset = new Vector3(0f, 1f, 0f);
        });
        return go;
    }

    /// <summary>A felled tree at <paramref name="at"/>, going over in a direction that every client picks alike.</summary>
    public static GameObject BuildFallingTree(TreeInstance instance, Vector3 at)
    {
        int k = Math.Clamp(instance.PrototypeIndex, 0, Kinds.Length - 1);
        var kind = Kinds[k];
        float w = Scale(instance.WidthScale), h = Scale(instance.HeightScale);
        float yaw = float.IsFinite(instance.Rotation) ? instance.Rotation : 0f;
        var go = new GameObject("Falling " + kind.Name);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        void Part(MeshShape shape, Vector3 centre, Vector3 size, Color color, string? texture)
        {
            var part = new GameObject(shape.ToString(), go.Transform);
            part.Transform.LocalPosition = centre;
            part.Transform.LocalScale = size;
            part.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = color; r.Texture = texture; });
        }
        float trunk = kind.Cone ? kind.TrunkHeight * 0.4f : kind.TrunkHeight * 0.75f;
        Part(MeshShape.Cylinder, new Vector3(0, trunk * h * 0.5f, 0), new Vector3(kind.TrunkRadius * 2f * w, trunk * h, kind.TrunkRadius * 2f * w), kind.Bark, "bark");
        if (kind.Cone)
            for (int i = 0; i < 3; i++)
            {
                float y = (1.4f + i * 2f) * h, r = kind.CrownRadius * (1f - i * 0.25f) * w;
                Part(MeshShape.Cone, new Vector3(0, y + 1.4f * h, 0), new Vector3(r * 2f, 2.8f * h, r * 2f), kind.Leaves, null);
            }
        else
            Part(MeshShape.Sphere, new Vector3(0, kind.CrownHeight * h, 0), new Vector3(kind.CrownRadius * 2f * w, kind.CrownRadius * 1.7f * h, kind.CrownRadius * 2f * w), kind.Leaves, null);
        var direction = new Vector3(MathF.Sin(yaw * 3.7f), 0f, MathF.Cos(yaw * 3.7f));
        go.AddComponent<FallingTree>(f => { f.m_FallDirection = direction; f.m_Height = kind.TrunkHeight * h; });
        return go;
    }
}
