using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.World.Content;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Stations;

/// <summary>
/// Makes working stations out of the building pieces' models: a network view, one collider
/// on the root that the look ray finds the station by, and the station with its effects
/// wired to the model's fire, light and lid. A view id of 1 to 9999 makes a scene station,
/// which belongs to the master client; 0 leaves the id to a networked instantiation.
/// </summary>
public static class StationBuilder
{
    public static SmeltingStation Smelting(SmeltingStationType type, int viewId = 0, Transform? parent = null)
    {
        var root = Model(type == SmeltingStationType.Furnace ? PlacementTemplates.Furnace : PlacementTemplates.Campfire, viewId, parent);
        var t = root.Transform;
        var fire = t.Find(PlacementTemplates.FireChild)?.GameObject;
        var lightObject = t.Find(PlacementTemplates.LightChild)?.GameObject;
        var light = lightObject?.AddComponent<FireLight>();
        var clip = ClientContext.Current.Audio.Get(SoundNames.FireLoop);
        var source = root.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0f;
            s.MaxDistance = 25f;
        });
        DamageArea? damage = null;
        if (type == SmeltingStationType.Campfire)
        {
            var area = ModelKit.Empty(t, "Damage Area", Vector3.Zero);
            damage = area.AddComponent<DamageArea>(d => { d.m_Radius = 0.7f; d.m_DamagePerHit = 5f; d.m_HitInterval = 0.5f; });
            area.SetActive(false);
        }
        return root.AddComponent<SmeltingStation>(s =>
        {
            s.m_Type = type;
            s.m_Fire = fire;
            s.m_FireLight = light;
            s.m_FireSource = source;
            s.m_DamageArea = damage;
        });
    }

    public static Anvil Anvil(int viewId = 0, Transform? parent = null)
        => Model(PlacementTemplates.Anvil, viewId, parent).AddComponent<Anvil>();

    public static LootObject StorageBox(int viewId = 0, Transform? parent = null, bool withCover = true, ItemGenerationRule[]? initialItems = null)
    {
        var root = Model(PlacementTemplates.StorageBox, viewId, parent);
        var lid = root.Transform.Find(PlacementTemplates.LidChild);
        var audio = ClientContext.Current.Audio;
        return root.AddComponent<LootObject>(b =>
        {
            b.m_Cover = withCover ? lid : null;
            b.m_InitialItems = initialItems ?? [];
            b.m_OpenSound = audio.Get(SoundNames.DoorOpen);
            b.m_CloseSound = audio.Get(SoundNames.DoorClose);
        });
    }

    static GameObject Model(string piece, int viewId, Transform? parent)
    {
        var root = PlacementTemplates.Build(piece) ?? new GameObject(piece);
        if (parent is not null) root.Transform.SetParent(parent, false);
        // one collider on the root, so the look ray finds the station whichever part it hits
        var (min, max) = ModelKit.LocalBounds(root.Transform);
        foreach (var c in root.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        if (root.GetComponent<BoxCollider>() is { } own) own.Enabled = true;
        else root.AddComponent<BoxCollider>(b => { b.Size = max - min; b.Center = (max + min) * 0.5f; });
        root.AddComponent<NetworkView>(v => { v.ViewId = viewId; v.Synchronization = StreamMode.Off; });
        return root;
    }
}
