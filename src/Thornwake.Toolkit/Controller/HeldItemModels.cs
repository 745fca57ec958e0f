/*
 * Turns an item definition into a small tree of coloured shapes. HeldItemView calls Build through
 * its default ModelFactory, then puts the returned root at its hold position and destroys it when
 * another stack is shown. Build asks KindOf for the shape, and the matching case adds pieces
 * through Part, or through Handle for a shaft. Pieces are placed relative to the root, so moving
 * the root moves the whole model. Whole words of the name choose the shape, while substrings
 * choose the colour. Nothing is kept between calls except the fixed colours.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Controller;

/// <summary>
/// Simple stand-in models of items held in first person, made of the engine's built-in
/// shapes: a handle with a head for tools and weapons, a log, a rock, a flask, a piece of
/// food, a folded plan. The shape comes from the item's name where it says what the item is
/// (hatchet, pickaxe, spear, sword, crossbow, bow, torch, flask ...) and otherwise from its category.
/// The models have renderers only: no colliders, so they never touch the world.
/// </summary>
public static class HeldItemModels
{
    /// <summary>
    /// Shared by several kinds, so changing one colour can alter unrelated items: Meat also colours
    /// food with no closer match, and Paper also colours mushrooms.
    /// </summary>
    static readonly Color Wood = new(0.55f, 0.37f, 0.2f);
    static readonly Color DarkWood = new(0.4f, 0.26f, 0.14f);
    static readonly Color Stone = new(0.55f, 0.55f, 0.55f);
    static readonly Color Iron = new(0.72f, 0.74f, 0.78f);
    static readonly Color Leather = new(0.5f, 0.32f, 0.18f);
    static readonly Color Paper = new(0.86f, 0.82f, 0.68f);
    static readonly Color Meat = new(0.7f, 0.25f, 0.22f);
    static readonly Color Cooked = new(0.45f, 0.25f, 0.12f);
    static readonly Color Berry = new(0.55f, 0.1f, 0.3f);
    static readonly Color Plant = new(0.35f, 0.6f, 0.25f);
    static readonly Color Cloth = new(0.85f, 0.85f, 0.8f);
    static readonly Color Flame = new(1f, 0.6f, 0.15f);

    /// <summary>Builds the model of <paramref name="item"/> as a new child of <paramref name="parent"/>, named after the item.</summary>
    public static GameObject Build(ItemDefinition item, Transform parent)
    {
        // Both arguments are checked before any object is created, so a bad call leaves no
        // half-built model in the scene.
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(parent);
        var root = new GameObject("Held " + item.Name, parent);
        // Set before any piece is added, because Part copies the root's layer; the whole model
        // then shares the layer of the view that holds it.
        root.Layer = parent.GameObject.Layer;
        // Any name without "iron" gets the stone colour, whatever other material it mentions.
        var metal = Has(item, "iron") ? Iron : Stone;
        switch (KindOf(item))
        {
            case Kind.Hatchet:
                Handle(root, 0.5f);
                Part(root, MeshShape.Box, new Vector3(0.06f, 0.2f, 0.02f), new Vector3(0.05f, 0.21f, 0f), metal);
                break;
            case Kind.Pickaxe:
                Handle(root, 0.5f);
                Part(root, MeshShape.Box, new Vector3(0.32f, 0.04f, 0.03f), new Vector3(0f, 0.24f, 0f), metal);
                break;
            case Kind.Spear:
                Handle(root, 1.2f);
                Part(root, MeshShape.Cone, new Vector3(0.05f, 0.1f, 0.05f), new Vector3(0f, 0.7f, 0f), Has(item, "iron") ? Iron : Stone);
                break;
            case Kind.Sword:
                Part(root, MeshShape.Box, new Vector3(0.04f, 0.14f, 0.04f), new Vector3(0f, -0.02f, 0f), Leather);
                Part(root, MeshShape.Box, new Vector3(0.16f, 0.025f, 0.04f), new Vector3(0f, 0.06f, 0f), Iron);
                // The blade is iron-coloured whatever the name says, since this kind also covers
                // weapons known only by their category. It spans y 0.075 to 0.625, just above the
                // guard, which ends at 0.0725.
                Part(root, MeshShape.Box, new Vector3(0.05f, 0.55f, 0.012f), new Vector3(0f, 0.35f, 0f), Iron);
                break;
            case Kind.Crossbow:
                Part(root, MeshShape.Box, new Vector3(0.05f, 0.05f, 0.5f), new Vector3(0f, 0f, 0.1f), Wood);
                Part(root, MeshShape.Box, new Vector3(0.5f, 0.03f, 0.04f), new Vector3(0f, 0.02f, 0.32f), Iron);
                Part(root, MeshShape.Box, new Vector3(0.48f, 0.005f, 0.005f), new Vector3(0f, 0.03f, 0.26f), Cloth);
                break;
            case Kind.Bow:
                // The limbs lean back so that their outer ends meet the string. Half a limb is
                // 0.175, and 0.175 * sin 20° is about 0.06, which cancels the z offset of 0.06;
                // the ends lie near y ±0.364 and the string's at ±0.36.
                Part(root, MeshShape.Box, new Vector3(0.03f, 0.35f, 0.03f), new Vector3(0f, 0.2f, 0.06f), Wood, Quat.Euler(-20f, 0f, 0f));
                Part(root, MeshShape.Box, new Vector3(0.03f, 0.35f, 0.03f), new Vector3(0f, -0.2f, 0.06f), Wood, Quat.Euler(20f, 0f, 0f));
                Part(root, MeshShape.Box, new Vector3(0.005f, 0.72f, 0.005f), Vector3.Zero, Cloth);
                break;
            case Kind.Arrow:
                // The quarter turn about x lays the shaft along z. Scale 0.3 on a cylinder 2 tall
                // gives z -0.3 to 0.3, and the head, centred at 0.32 and 0.04 long, starts where
                // the shaft ends.
                Part(root, MeshShape.Cylinder, new Vector3(0.012f, 0.3f, 0.012f), Vector3.Zero, Wood, Quat.Euler(90f, 0f, 0f));
                Part(root, MeshShape.Cone, new Vector3(0.025f, 0.04f, 0.025f), new Vector3(0f, 0f, 0.32f), Stone, Quat.Euler(90f, 0f, 0f));
                break;
            case Kind.Torch:
                Handle(root, 0.45f);
                var fire = Part(root, MeshShape.Sphere, new Vector3(0.09f), new Vector3(0f, 0.25f, 0f), Flame);
                // Emission is set on the renderer that Part returns, as Part itself sets only
                // shape, colour and shadows.
                fire.Emission = Flame;
                fire.CastShadows = false;
                break;
            case Kind.Flask:
                Part(root, MeshShape.Cylinder, new Vector3(0.09f, 0.08f, 0.09f), Vector3.Zero, Leather);
                Part(root, MeshShape.Cylinder, new Vector3(0.03f, 0.03f, 0.03f), new Vector3(0f, 0.1f, 0f), DarkWood);
                break;
            case Kind.Plan:
                Part(root, MeshShape.Box, new Vector3(0.22f, 0.01f, 0.16f), Vector3.Zero, Paper, Quat.Euler(-60f, 0f, 0f));
                break;
            case Kind.Log:
                Part(root, MeshShape.Cylinder, new Vector3(0.12f, 0.18f, 0.12f), Vector3.Zero, Wood, Quat.Euler(0f, 0f, 80f));
                break;
            case Kind.Stick:
                Part(root, MeshShape.Cylinder, new Vector3(0.025f, 0.22f, 0.025f), Vector3.Zero, Wood, Quat.Euler(0f, 0f, 30f));
                break;
            case Kind.Rock:
                // "ore" is tested before "coal", so a "Coal Ore" takes the ore colour.
                Part(root, MeshShape.Sphere, new Vector3(0.14f, 0.1f, 0.12f), Vector3.Zero, Has(item, "ore") ? new Color(0.5f, 0.38f, 0.32f) : Has(item, "coal") ? new Color(0.12f, 0.12f, 0.12f) : Stone);
                break;
            case Kind.Ingot:
                Part(root, MeshShape.Box, new Vector3(0.16f, 0.05f, 0.08f), Vector3.Zero, Iron);
                break;
            case Kind.Fruit:
                Part(root, MeshShape.Sphere, new Vector3(0.08f), Vector3.Zero, Has(item, "berr") ? Berry : Has(item, "mushroom") ? Paper : Meat);
                break;
            case Kind.Meat:
                Part(root, MeshShape.Box, new Vector3(0.16f, 0.05f, 0.11f), Vector3.Zero, Has(item, "cooked") ? Cooked : Meat, Quat.Euler(0f, 20f, 0f));
                break;
            case Kind.Armor:
                Part(root, MeshShape.Box, new Vector3(0.2f, 0.16f, 0.06f), Vector3.Zero, Has(item, "iron") ? Iron : Leather);
                break;
            case Kind.Soft:
                Part(root, MeshShape.Box, new Vector3(0.14f, 0.04f, 0.1f), Vector3.Zero, Has(item, "fibre") || Has(item, "herb") ? Plant : Has(item, "leather") ? Leather : Cloth);
                break;
            default:
                Part(root, MeshShape.Box, new Vector3(0.14f), Vector3.Zero, Wood);
                break;
        }
        return root;
    }

    /// <summary>
    /// Box has no case of its own in Build and reaches the default branch. A kind added here
    /// without a case there is drawn as the same wooden cube.
    /// </summary>
    enum Kind { Box, Hatchet, Pickaxe, Spear, Sword, Crossbow, Bow, Arrow, Torch, Flask, Plan, Log, Stick, Rock, Ingot, Fruit, Meat, Armor, Soft }

    /// <summary>
    /// The first match wins, so the order of the tests is part of the result. Tools and weapons
    /// come before materials: "Stone Hatchet" is a Hatchet, not a Rock. The category is read only
    /// when no word of the name matches.
    /// </summary>
    static Kind KindOf(ItemDefinition item)
    {
        var words = item.Name.ToLowerInvariant().Split(' ', '-', '_');
        // Compares whole words, so "crossbow" does not match "bow" and "pickaxe" does not match
        // "axe". Each word is also tried without its trailing s, which lets "Arrows" match
        // "arrow".
        bool Word(params string[] any) => words.Any(w => any.Contains(w) || any.Contains(w.TrimEnd('s')));
        if (Word("hatchet", "axe")) return Kind.Hatchet;
        if (Word("pickaxe", "pick")) return Kind.Pickaxe;
        if (Word("spear")) return Kind.Spear;
        if (Word("sword", "knife", "dagger")) return Kind.Sword;
        if (Word("crossbow")) return Kind.Crossbow;
        if (Word("bow")) return Kind.Bow;
        if (Word("arrow", "bolt")) return Kind.Arrow;
        if (Word("torch")) return Kind.Torch;
        if (Word("flask", "bottle")) return Kind.Flask;
        if (Word("plan", "blueprint")) return Kind.Plan;
        // Tested before "wood", so a "Wood Stick" becomes a stick rather than a log.
        if (Word("stick", "bone")) return Kind.Stick;
        if (Word("wood", "log")) return Kind.Log;
        if (Word("ingot")) return Kind.Ingot;
        if (Word("stone", "ore", "coal", "rock")) return Kind.Rock;
        if (Word("meat", "fish")) return Kind.Meat;
        string category = item.Category.ToLowerInvariant();
        if (category.Contains("food")) return Kind.Fruit;
        // The shortened text matches both "armor" and "armour".
        if (category.Contains("armo")) return Kind.Armor;
        if (category.Contains("weapon")) return Kind.Sword;
        if (category.Contains("tool")) return Kind.Hatchet;
        if (category.Contains("resource") || category.Contains("misc")) return Kind.Soft;
        return Kind.Box;
    }

    /// <summary>
    /// Matches anywhere in the name, ignoring case, unlike the whole-word test in KindOf; "berr"
    /// therefore finds both "Berry" and "Blueberries".
    /// </summary>
    static bool Has(ItemDefinition item, string word) => item.Name.Contains(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The length is halved because a cylinder is 2 tall before scaling. The offset keeps the lower
    /// end 0.1 below the root's origin for every length: 0.5 spans y -0.1 to 0.4.
    /// </summary>
    static void Handle(GameObject root, float length)
        => Part(root, MeshShape.Cylinder, new Vector3(0.035f, length * 0.5f, 0.035f), new Vector3(0f, length * 0.5f - 0.1f, 0f), Wood);

    /// <summary>A built-in shape (cylinders are 2 tall before scaling, the rest 1) under the root.</summary>
    static MeshRenderer Part(GameObject root, MeshShape shape, Vector3 scale, Vector3 position, Color color, Quaternion? rotation = null)
    {
        var go = new GameObject(shape.ToString(), root.Transform) { Layer = root.Layer };
        go.Transform.LocalPosition = position;
        // A missing rotation becomes the identity here because a default Quaternion is all zeros,
        // which is not a rotation. Scale acts along the shape's own axes before the turn, so a
        // cylinder's y scale stays its length however it is tilted.
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.CastShadows = false;
        });
    }
}
