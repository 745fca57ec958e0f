using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Content;

/// <summary>
/// The objects of dropped items, one template per catalog item with a world object, created
/// as "Pickups/" + the item's world-object name: the item's small model (the same one the
/// hands hold), laid on its side when it is taller than it is long, in a box collider that
/// fits it, on a physics body so it falls and rolls to rest. Each is a networked object
/// (a network view) holding its item (<see cref="ItemPickup"/>, taken by interaction, the
/// item itself by default) and thrown by the inventory through its <see cref="DroppedBody"/>.
/// </summary>
public static class PickupTemplates
{
    public const string PathPrefix = "Pickups/";

    /// <summary>Template path of an item's world object.</summary>
    public static string PathOf(ItemDefinition item) => PathPrefix + item.WorldObject;

    /// <summary>Registers the world object of every item of <paramref name="catalog"/> that has one; returns the paths.</summary>
    public static IReadOnlyList<string> RegisterAll(ClientContext ctx, ItemCatalog catalog) => Register(ctx, catalog, replace: true);

    /// <summary>Registers the world object of every item of <paramref name="catalog"/> whose path has no template yet.</summary>
    public static void RegisterMissing(ClientContext ctx, ItemCatalog catalog) => Register(ctx, catalog, replace: false);

    static List<string> Register(ClientContext ctx, ItemCatalog catalog, bool replace)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(catalog);
        var paths = new List<string>();
        foreach (var item in catalog.Items)
        {
            if (!item.HasWorldObject) continue;
            var def = item;
            string path = PathOf(def);
            if (!replace && ctx.Templates.Has(path)) continue;
            ctx.Templates.Register(path, () => Build(def));
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>Builds the world object of <paramref name="item"/> at the origin, in the current client.</summary>
    public static GameObject Build(ItemDefinition item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var root = new GameObject(string.IsNullOrEmpty(item.WorldObject) ? item.Name : item.WorldObject);
        var model = HeldItemModels.Build(item, root.Transform);
        model.Name = "Model";
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.CastShadows = true;

        // Long things lie down: the tallest side of a standing model becomes its length.
        var (min, max) = ModelKit.LocalBounds(root.Transform);
        var size = max - min;
        if (size.Y > size.X && size.Y > size.Z)
        {
            model.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f) * model.Transform.LocalRotation;
            (min, max) = ModelKit.LocalBounds(root.Transform);
        }
        // The model is centred on the body so it turns about its middle.
        var centre = (min + max) * 0.5f;
        model.Transform.LocalPosition -= centre;
        size = Vector3.Max(max - min, new Vector3(0.06f));

        root.AddComponent<BoxCollider>(b => b.Size = size);
        root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = Math.Clamp(size.X * size.Y * size.Z * 400f, 0.2f, 5f);
            b.Drag = 0.1f;
            b.AngularDrag = 0.4f;
        });
        root.AddComponent<DroppedBody>();
        root.AddComponent<NetworkView>(v => v.Synchronization = StreamMode.Off);
        root.AddComponent<ItemPickup>(p =>
        {
            p.m_PickupMethod = PickupMethod.OnInteract;
            p.m_DefaultItem = item.Name;
            p.m_DefaultAmount = 1;
        });
        return root;
    }
}
