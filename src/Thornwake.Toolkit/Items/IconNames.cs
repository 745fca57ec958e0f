namespace Thornwake.Toolkit.Items;

/// <summary>
/// Names of the procedural item icons the interface draws. A name is a shape, optionally
/// followed by "_" and a variant that changes its colours: "hatchet_stone" is the hatchet
/// drawn in stone colours, "meat_cooked" the meat drawn cooked. Every item of the catalog
/// names one of these; the window draws each of them.
/// </summary>
public static class IconNames
{
    // resources
    public const string Log = "log";
    public const string Rock = "rock";
    public const string Stick = "stick";
    public const string Fiber = "fiber";
    public const string Rope = "rope";
    public const string Cloth = "cloth";
    public const string Leather = "leather";
    public const string Feather = "feather";
    public const string Coal = "coal";
    public const string Ore = "ore";
    public const string Ingot = "ingot";
    public const string Fat = "fat";
    public const string Bone = "bone";

    // tools and weapons
    public const string Plan = "plan";
    public const string Torch = "torch";
    public const string PickaxeStone = "pickaxe_stone";
    public const string PickaxeIron = "pickaxe_iron";
    public const string HatchetStone = "hatchet_stone";
    public const string HatchetIron = "hatchet_iron";
    public const string Spear = "spear";
    public const string SpearIron = "spear_iron";
    public const string Bow = "bow";
    public const string Arrow = "arrow";
    public const string Sword = "sword";
    public const string Crossbow = "crossbow";
    public const string Bolt = "bolt";

    // food and medicine
    public const string MeatRaw = "meat_raw";
    public const string MeatCooked = "meat_cooked";
    public const string FishRaw = "fish_raw";
    public const string FishCooked = "fish_cooked";
    public const string Berries = "berries";
    public const string Apple = "apple";
    public const string Mushroom = "mushroom";
    public const string Flask = "flask";
    public const string Bandage = "bandage";
    public const string Herb = "herb";

    // armour
    public const string HelmetLeather = "helmet_leather";
    public const string ChestLeather = "chest_leather";
    public const string PantsLeather = "pants_leather";
    public const string BootsLeather = "boots_leather";
    public const string HelmetIron = "helmet_iron";
    public const string ChestIron = "chest_iron";
    public const string PantsIron = "pants_iron";
    public const string BootsIron = "boots_iron";

    // building pieces
    public const string Foundation = "foundation";
    public const string Floor = "floor";
    public const string Wall = "wall";
    public const string Doorway = "doorway";
    public const string Door = "door";
    public const string WindowWall = "window_wall";
    public const string Roof = "roof";
    public const string Stairs = "stairs";
    public const string Campfire = "campfire";
    public const string Furnace = "furnace";
    public const string Anvil = "anvil";
    public const string StorageBox = "storage_box";
    public const string SleepingBag = "sleeping_bag";
    public const string Lamp = "lamp";

    /// <summary>Shown for an item whose icon name is not known.</summary>
    public const string Unknown = "unknown";

    /// <summary>Every icon name, in the order above.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Log, Rock, Stick, Fiber, Rope, Cloth, Leather, Feather, Coal, Ore, Ingot, Fat, Bone,
        Plan, Torch, PickaxeStone, PickaxeIron, HatchetStone, HatchetIron, Spear, SpearIron, Bow, Arrow, Sword, Crossbow, Bolt,
        MeatRaw, MeatCooked, FishRaw, FishCooked, Berries, Apple, Mushroom, Flask, Bandage, Herb,
        HelmetLeather, ChestLeather, PantsLeather, BootsLeather, HelmetIron, ChestIron, PantsIron, BootsIron,
        Foundation, Floor, Wall, Doorway, Door, WindowWall, Roof, Stairs, Campfire, Furnace, Anvil, StorageBox, SleepingBag, Lamp,
        Unknown,
    ];

    static readonly HashSet<string> s_set = new(All, StringComparer.Ordinal);

    public static bool Contains(string? name) => name is not null && s_set.Contains(name);

    /// <summary>Splits "shape_variant" into its shape and variant (empty when there is none). "window_wall" and "storage_box" are shapes.</summary>
    public static (string Shape, string Variant) Split(string name)
    {
        int i = name.LastIndexOf('_');
        if (i <= 0) return (name, "");
        string variant = name[(i + 1)..];
        return variant is "stone" or "iron" or "leather" or "raw" or "cooked" ? (name[..i], variant) : (name, "");
    }
}
