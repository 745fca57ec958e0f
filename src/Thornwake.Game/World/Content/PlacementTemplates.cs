/*
 * Assembles building pieces as trees of game objects from primitive shapes, and makes the light of
 * the burning ones waver. RegisterAll walks one table of names and builder methods and hands the
 * template registry a factory for each row, while Build runs the same builders directly. A builder
 * gets a bare root named after the piece, hangs parts on it through the ModelKit helpers and
 * returns that same root. The names of switchable and turning children are shared constants,
 * because such parts are looked up by name. FireLight pairs a light with a LightFlicker, which
 * then sets that light's intensity frame by frame.
 */
using System.Numerics;
using Thornwake.Engine;
using static Thornwake.Game.World.Content.ModelKit;

namespace Thornwake.Game.World.Content;

/// <summary>
/// The building pieces, created as "Placement/" + the piece's name: shape models with box
/// colliders on a 3 m grid, each standing on its object's origin (the middle of its foot)
/// and facing +Z. Walls run along X at the origin. Moving parts are children of their own
/// (the door's leaf on its hinge, the storage box's lid), and fires and lamps carry their
/// light and flames as children so the stations can switch them.
/// </summary>
public static class PlacementTemplates
{
    public const string PathPrefix = "Placement/";

    /// <summary>Side of one building cell.</summary>
    public const float Grid = 3f;
    /// <summary>
    /// Equal to Grid, which gives the stairs their 45° slope. It must stay above DoorHeight, since
    /// the doorway's lintel fills the difference (3 - 2.2 = 0.8 m), and above 2 m, where the window
    /// opening ends.
    /// </summary>
    public const float WallHeight = 3f;
    public const float WallThickness = 0.2f;
    /// <summary>
    /// Shared by the doorway's opening and the door's leaf, so a change resizes both together. It
    /// must stay below Grid, or nothing is left for the panels beside the opening.
    /// </summary>
    public const float DoorWidth = 1.1f;
    public const float DoorHeight = 2.2f;

    /// <summary>
    /// A piece's name does three jobs: it ends the template path, names the root object and is the
    /// key that Build looks for. Renaming one therefore changes its path too.
    /// </summary>
    public const string Foundation = "Foundation";
    public const string Floor = "Floor";
    public const string Wall = "Wall";
    public const string Doorway = "Doorway";
    public const string Door = "Door";
    public const string WindowWall = "Window Wall";
    public const string Roof = "Roof";
    public const string Stairs = "Stairs";
    public const string Campfire = "Campfire";
    public const string Furnace = "Furnace";
    public const string Anvil = "Anvil";
    public const string StorageBox = "Storage Box";
    public const string SleepingBag = "Sleeping Bag";
    public const string Lamp = "Lamp";

    /// <summary>Names of the children that a station or lamp switches on and off.</summary>
    public const string FireChild = "Fire";
    /// <summary>
    /// The campfire and furnace builders look their light up by this name right after making it, so
    /// creation and lookup must use the same constant.
    /// </summary>
    public const string LightChild = "Light";
    public const string DoorLeafChild = "Door Leaf";
    public const string LidChild = "Lid";

    /// <summary>
    /// The order of the rows is the order of Names and of registration. The table must stay above
    /// Names, because static initializers run in textual order and Names would otherwise read a
    /// null array. A new piece needs a row here to be registered or built.
    /// </summary>
    static readonly (string Name, Func<GameObject, GameObject> Build)[] s_pieces =
    [
        (Foundation, BuildFoundation), (Floor, BuildFloor), (Wall, BuildWall), (Doorway, BuildDoorway), (Door, BuildDoor),
        (WindowWall, BuildWindowWall), (Roof, BuildRoof), (Stairs, BuildStairs), (Campfire, BuildCampfire),
        (Furnace, BuildFurnace), (Anvil, BuildAnvil), (StorageBox, BuildStorageBox), (SleepingBag, BuildSleepingBag), (Lamp, BuildLamp),
    ];

    /// <summary>Every piece name with a template, in building-menu order.</summary>
    public static IReadOnlyList<string> Names { get; } = s_pieces.Select(p => p.Name).ToArray();

    /// <summary>
    /// Joins the strings without checking that the piece exists; "Window Wall" gives
    /// "Placement/Window Wall".
    /// </summary>
    public static string PathOf(string piece) => PathPrefix + piece;

    /// <summary>Registers every piece; returns the paths.</summary>
    public static IReadOnlyList<string> RegisterAll(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var paths = new List<string>();
        foreach (var (name, build) in s_pieces)
        {
            var b = build;
            string n = name;
            // Nothing is built at this point: the builder runs when the factory is called, and
            // each call starts from a new root, so instances share no objects.
            ctx.Templates.Register(PathOf(n), () => b(new GameObject(n)));
            paths.Add(PathOf(n));
        }
        return paths;
    }

    /// <summary>Builds the piece named <paramref name="piece"/> at the origin; null for a name without a template.</summary>
    public static GameObject? Build(string piece)
    {
        // Goes straight to the table, so it works without a ClientContext or earlier registration.
        // The match is exact and case-sensitive: "wall" finds nothing.
        foreach (var (name, build) in s_pieces)
            if (name == piece) return build(new GameObject(name));
        return null;
    }

    // ---- structure ----

    static GameObject BuildFoundation(GameObject root)
    {
        var t = root.Transform;
        // Centred at half its height, so it reaches from the origin up to 0.8 m, which is the
        // height of the walking surface.
        SolidBox(t, "Slab", new Vector3(0, 0.4f, 0), new Vector3(Grid, 0.8f, Grid), Stone, "stone");
        // A darker footing below the slab where it meets the ground.
        Part(t, "Footing", MeshShape.Box, new Vector3(0, -0.3f, 0), new Vector3(Grid - 0.2f, 0.6f, Grid - 0.2f), DarkStone, "stone");
        return root;
    }

    /// <summary>
    /// The boards lie from 0 to 0.15 m above the origin, and the joists hang from 0 down to -0.2 m,
    /// so the piece reaches below its own origin.
    /// </summary>
    static GameObject BuildFloor(GameObject root)
    {
        var t = root.Transform;
        SolidBox(t, "Boards", new Vector3(0, 0.075f, 0), new Vector3(Grid, 0.15f, Grid), Wood, "planks");
        // Three joists run along Z at x = -1, 0 and 1, each 0.1 m shorter than the cell so that
        // their ends stay hidden under the boards.
        for (int i = 0; i < 3; i++)
            Part(t, $"Joist {i}", MeshShape.Box, new Vector3(-1f + i, -0.1f, 0), new Vector3(0.15f, 0.2f, Grid - 0.1f), DarkWood, "planks");
        return root;
    }

    static GameObject BuildWall(GameObject root)
    {
        var t = root.Transform;
        SolidBox(t, "Boards", new Vector3(0, WallHeight / 2, 0), new Vector3(Grid, WallHeight, WallThickness), Wood, "planks");
        Posts(t);
        return root;
    }

    static GameObject BuildDoorway(GameObject root)
    {
        var t = root.Transform;
        // Width of the wall left on either side of the opening: (3 - 1.1) / 2 = 0.95 m. The left
        // panel's centre is then at -(1.1 + 0.95) / 2 = -1.025, so it spans x = -1.5 to -0.55.
        float side = (Grid - DoorWidth) / 2;
        SolidBox(t, "Left", new Vector3(-(DoorWidth + side) / 2, WallHeight / 2, 0), new Vector3(side, WallHeight, WallThickness), Wood, "planks");
        SolidBox(t, "Right", new Vector3((DoorWidth + side) / 2, WallHeight / 2, 0), new Vector3(side, WallHeight, WallThickness), Wood, "planks");
        // Fills the wall above the opening, from 2.2 to 3 m: centre (2.2 + 3) / 2 = 2.6, height
        // 0.8. The opening itself gets no solid box, so it can be walked through.
        SolidBox(t, "Lintel", new Vector3(0, (DoorHeight + WallHeight) / 2, 0), new Vector3(DoorWidth, WallHeight - DoorHeight, WallThickness), Wood, "planks");
        // The frame round the opening.
        Part(t, "Frame Left", MeshShape.Box, new Vector3(-DoorWidth / 2, DoorHeight / 2, 0), new Vector3(0.1f, DoorHeight, WallThickness + 0.06f), DarkWood, "planks");
        // Centred on the opening's edge and 0.1 m wide, so each side post takes 0.05 m of the
        // opening and leaves 1 m clear between them.
        Part(t, "Frame Right", MeshShape.Box, new Vector3(DoorWidth / 2, DoorHeight / 2, 0), new Vector3(0.1f, DoorHeight, WallThickness + 0.06f), DarkWood, "planks");
        Part(t, "Frame Top", MeshShape.Box, new Vector3(0, DoorHeight, 0), new Vector3(DoorWidth + 0.1f, 0.1f, WallThickness + 0.06f), DarkWood, "planks");
        Posts(t);
        return root;
    }

    /// <summary>A door leaf for a doorway's opening; the root is the hinge at the opening's left edge, and the leaf turns with the "Door Leaf" child.</summary>
    static GameObject BuildDoor(GameObject root)
    {
        var t = root.Transform;
        // The root stays in the middle of the doorway, and this empty child is the pivot. It sits
        // at x = -0.55 + 0.05 = -0.5, the inner face of the left frame post, so turning it swings
        // the whole leaf.
        var leaf = Empty(t, DoorLeafChild, new Vector3(-DoorWidth / 2 + 0.05f, 0, 0)).Transform;
        // Smaller than the opening to leave clearance: 0.98 m wide and 2.14 m high. From the pivot
        // at -0.5 the leaf ends at x = 0.48, just short of the right frame post at 0.5.
        float w = DoorWidth - 0.12f, h = DoorHeight - 0.06f;
        // Shifted by half its width so that its left edge lies on the pivot; centred at 0 it would
        // spin about its middle. The 0.02 m lift keeps it off the ground.
        SolidBox(leaf, "Panel", new Vector3(w / 2, h / 2 + 0.02f, 0), new Vector3(w, h, 0.08f), Wood, "planks");
        Part(leaf, "Brace Top", MeshShape.Box, new Vector3(w / 2, h * 0.8f, 0.05f), new Vector3(w - 0.06f, 0.1f, 0.03f), DarkWood, "planks");
        Part(leaf, "Brace Bottom", MeshShape.Box, new Vector3(w / 2, h * 0.2f, 0.05f), new Vector3(w - 0.06f, 0.1f, 0.03f), DarkWood, "planks");
        // The length suits the tilt: 0.68 h x cos 28° is about 0.6 h, the distance between the
        // braces at 0.2 h and 0.8 h, so the diagonal ends level with them.
        Part(leaf, "Brace Cross", MeshShape.Box, new Vector3(w / 2, h / 2, 0.05f), new Vector3(0.09f, h * 0.68f, 0.03f), DarkWood, "planks", Quat.Euler(0, 0, 28f));
        Part(leaf, "Handle", MeshShape.Sphere, new Vector3(w - 0.12f, 1.0f, 0.08f), new Vector3(0.07f), Iron);
        Part(leaf, "Handle Back", MeshShape.Sphere, new Vector3(w - 0.12f, 1.0f, -0.08f), new Vector3(0.07f), Iron);
        return root;
    }

    static GameObject BuildWindowWall(GameObject root)
    {
        var t = root.Transform;
        // The opening is 1 m square and starts 1 m up, so it spans y = 1 to 2 and x = -0.5 to 0.5.
        const float hole = 1f, sill = 1f;
        float side = (Grid - hole) / 2;
        SolidBox(t, "Bottom", new Vector3(0, sill / 2, 0), new Vector3(Grid, sill, WallThickness), Wood, "planks");
        // Fills from the opening's top to the wall's top: centre (1 + 1 + 3) / 2 = 2.5, height 1.
        // This box and the bottom one take the full width, so the side boxes need only the
        // opening's height.
        SolidBox(t, "Top", new Vector3(0, (sill + hole + WallHeight) / 2, 0), new Vector3(Grid, WallHeight - sill - hole, WallThickness), Wood, "planks");
        SolidBox(t, "Left", new Vector3(-(hole + side) / 2, sill + hole / 2, 0), new Vector3(side, hole, WallThickness), Wood, "planks");
        SolidBox(t, "Right", new Vector3((hole + side) / 2, sill + hole / 2, 0), new Vector3(side, hole, WallThickness), Wood, "planks");
        Part(t, "Sill", MeshShape.Box, new Vector3(0, sill, 0.06f), new Vector3(hole + 0.2f, 0.08f, WallThickness + 0.16f), DarkWood, "planks");
        Part(t, "Mullion", MeshShape.Box, new Vector3(0, sill + hole / 2, 0), new Vector3(0.06f, hole, 0.06f), DarkWood, "planks");
        Part(t, "Transom", MeshShape.Box, new Vector3(0, sill + hole / 2, 0), new Vector3(hole, 0.06f, 0.06f), DarkWood, "planks");
        Posts(t);
        return root;
    }

    /// <summary>One slope of a roof over a cell: rising 30° from the front edge (z = -1.5) to the back (z = +1.5).</summary>
    static GameObject BuildRoof(GameObject root)
    {
        var t = root.Transform;
        const float pitch = 30f;
        // The boards are measured along the slope, so the cell's 3 m is divided by the cosine: 3 /
        // cos 30° = 3.46. The extra 0.2 m leaves an overhang of 0.1 m at both ends.
        float length = Grid / MathF.Cos(pitch * Mathf.Deg2Rad) + 0.2f;
        // Height gained over the cell, about 1.73 m. The boards turn about their centre, so
        // placing that centre at half the rise brings the slope's underlying line to y = 0 at the
        // front edge.
        float rise = Grid * MathF.Tan(pitch * Mathf.Deg2Rad);
        // A negative turn about X lifts the +Z end; a positive one would make the roof fall toward
        // the back.
        var tilt = Quat.Euler(-pitch, 0, 0);
        SolidBox(t, "Boards", new Vector3(0, rise / 2, 0), new Vector3(Grid + 0.2f, 0.14f, length), new Color(0.55f, 0.3f, 0.22f), "planks", tilt);
        // Battens across the top of the slope, every third of its length.
        for (int i = 0; i < 4; i++)
        {
            // An offset in the boards' own unrotated frame. Half the board thickness is 0.07, so
            // 0.09 rests the 0.05 m batten on top, sunk by 0.005 to leave no gap. Along the slope
            // the four run from 0.3 m inside one end to 0.3 m inside the other.
            var along = new Vector3(0, 0.09f, -length / 2 + 0.3f + i * (length - 0.6f) / 3);
            // The offset is rotated before the centre is added; without that the battens would lie
            // in a flat row instead of following the slope.
            Part(t, $"Batten {i}", MeshShape.Box, new Vector3(0, rise / 2, 0) + tilt.Rotate(along), new Vector3(Grid + 0.2f, 0.05f, 0.08f),
                new Color(0.45f, 0.24f, 0.18f), "planks", tilt);
        }
        return root;
    }

    /// <summary>Ten steps of 0.3 m up to the next floor, 1.5 m wide, rising toward +Z over one cell.</summary>
    static GameObject BuildStairs(GameObject root)
    {
        var t = root.Transform;
        const int steps = 10;
        const float width = 1.5f, rise = WallHeight / steps, run = Grid / steps;
        for (int i = 0; i < steps; i++)
        {
            // Each step is a solid block from the ground to its own top, not a thin tread. Step 0
            // is 0.3 m high at z = -1.35, and step 9 is 3 m high at z = 1.35, level with the next
            // floor.
            float top = rise * (i + 1);
            SolidBox(t, $"Step {i}", new Vector3(0, top / 2, -Grid / 2 + run * (i + 0.5f)), new Vector3(width, top, run), i % 2 == 0 ? Wood : new Color(0.52f, 0.37f, 0.23f), "planks");
        }
        // Length of the diagonal from the foot to the top of the flight, about 4.24 m, so the
        // stringers follow the full run.
        float len = MathF.Sqrt(Grid * Grid + WallHeight * WallHeight);
        // The angle is taken from the cell's height and depth, 45° with both at 3 m, and negated
        // so that the stringers rise toward +Z like the steps.
        var slope = Quat.Euler(-MathF.Atan2(WallHeight, Grid) * Mathf.Rad2Deg, 0, 0);
        Part(t, "Stringer Left", MeshShape.Box, new Vector3(-width / 2 - 0.05f, WallHeight / 2 + 0.1f, 0), new Vector3(0.1f, 0.3f, len), DarkWood, "planks", slope);
        Part(t, "Stringer Right", MeshShape.Box, new Vector3(width / 2 + 0.05f, WallHeight / 2 + 0.1f, 0), new Vector3(0.1f, 0.3f, len), DarkWood, "planks", slope);
        return root;
    }

    /// <summary>Corner posts at both ends of a wall.</summary>
    static void Posts(Transform t)
    {
        // Centred 0.08 m inside the cell's edge and 0.18 m wide, so it spans x = -1.51 to -1.33.
        // The 0.01 m beyond the edge makes the posts of neighbouring walls overlap and hides the
        // seam.
        Part(t, "Post Left", MeshShape.Box, new Vector3(-Grid / 2 + 0.08f, WallHeight / 2, 0), new Vector3(0.18f, WallHeight, WallThickness + 0.08f), DarkWood, "bark");
        Part(t, "Post Right", MeshShape.Box, new Vector3(Grid / 2 - 0.08f, WallHeight / 2, 0), new Vector3(0.18f, WallHeight, WallThickness + 0.08f), DarkWood, "bark");
    }

    // ---- stations and furniture ----

    /// <summary>A ring of stones round crossed logs; the "Fire" child (flames, smoke, sparks, embers) and the "Light" child start switched off.</summary>
    static GameObject BuildCampfire(GameObject root)
    {
        var t = root.Transform;
        for (int i = 0; i < 9; i++)
        {
            // Spreads the stones evenly over a full turn, 40° apart. The angle is in radians, and
            // the factor 57 below turns it roughly into degrees, so that neighbouring stones face
            // different ways.
            float a = i / 9f * MathF.Tau;
            var stone = Part(t, $"Stone {i}", MeshShape.Custom, new Vector3(MathF.Cos(a) * 0.62f, 0.06f, MathF.Sin(a) * 0.62f),
                new Vector3(0.3f, 0.26f, 0.28f), RockMeshes.Tint, "stone", Quat.Euler(0, a * 57f, 0));
            // These meshes are shared with other rocks, so they must not be edited here. Variant
            // wraps at six, so stones 6 to 8 repeat the shapes of stones 0 to 2.
            stone.Mesh = RockMeshes.Variant(i);
        }
        // The right-hand rotation applies first: each log is tipped 70° from upright, then turned
        // about Y in steps of 45°, which crosses them over the middle.
        for (int i = 0; i < 4; i++)
            Part(t, $"Log {i}", MeshShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.12f, 0.38f, 0.12f), Bark, "bark",
                Quat.Euler(0, i * 45f, 0) * Quat.Euler(70f, 0, 0));
        Part(t, "Ash", MeshShape.Sphere, new Vector3(0, 0.01f, 0), new Vector3(0.9f, 0.08f, 0.9f), new Color(0.2f, 0.19f, 0.18f));
        // One low box stands for the whole ring. It sits on the root, not under "Fire", so it
        // stays when the fire is switched off.
        root.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.5f, 0.45f, 1.5f); b.Center = new Vector3(0, 0.22f, 0); });

        // Groups embers and emitters so that one SetActive call switches them together. The light
        // is a separate child of the root and has to be switched on its own.
        var fire = Empty(t, FireChild, Vector3.Zero).Transform;
        var embers = Part(fire, "Embers", MeshShape.Sphere, new Vector3(0, 0.04f, 0), new Vector3(0.7f, 0.16f, 0.7f), new Color(0.2f, 0.08f, 0.04f));
        embers.Emission = new Color(0.9f, 0.32f, 0.05f);
        Emitter(fire, "Flames", new Vector3(0, 0.15f, 0), ParticlePreset.Fire);
        Emitter(fire, "Smoke", new Vector3(0, 0.9f, 0), ParticlePreset.Smoke);
        Emitter(fire, "Sparks", new Vector3(0, 0.3f, 0), ParticlePreset.Sparks);
        FireLight(t, new Vector3(0, 0.8f, 0), 2.4f, 10f);
        fire.GameObject.SetActive(false);
        // FireLight returns nothing, so the light is found by name. The lookup relies on FireLight
        // having been called with this same root as parent; otherwise this line would fail on
        // null.
        t.Find(LightChild)!.GameObject.SetActive(false);
        return root;
    }

    /// <summary>A stone oven with a dark mouth and a chimney; its "Fire" and "Light" children start switched off.</summary>
    static GameObject BuildFurnace(GameObject root)
    {
        var t = root.Transform;
        SolidBox(t, "Body", new Vector3(0, 0.8f, 0), new Vector3(1.4f, 1.6f, 1.4f), Stone, "stone");
        Part(t, "Base", MeshShape.Box, new Vector3(0, 0.08f, 0), new Vector3(1.55f, 0.16f, 1.55f), DarkStone, "stone");
        Part(t, "Mouth", MeshShape.Box, new Vector3(0, 0.55f, 0.66f), new Vector3(0.7f, 0.55f, 0.1f), Soot);
        Part(t, "Lintel", MeshShape.Box, new Vector3(0, 0.9f, 0.72f), new Vector3(0.9f, 0.14f, 0.08f), DarkStone, "stone");
        Part(t, "Top", MeshShape.Box, new Vector3(0, 1.66f, 0), new Vector3(1.2f, 0.12f, 1.2f), DarkStone, "stone");
        Part(t, "Chimney", MeshShape.Cylinder, new Vector3(0, 2.1f, -0.2f), new Vector3(0.42f, 0.4f, 0.42f), DarkStone, "stone");

        // Positions of the parts under this child are relative to it, not to the furnace's foot.
        var fire = Empty(t, FireChild, new Vector3(0, 0.35f, 0.45f)).Transform;
        var glow = Part(fire, "Glow", MeshShape.Box, new Vector3(0, 0.15f, 0.22f), new Vector3(0.6f, 0.4f, 0.02f), new Color(0.3f, 0.1f, 0.02f));
        glow.Emission = new Color(1f, 0.45f, 0.1f);
        // The size is set after Emitter has applied the preset, so the preset's own value does not
        // replace it.
        Emitter(fire, "Flames", new Vector3(0, 0.05f, 0.1f), ParticlePreset.Fire).StartSize = 0.22f;
        // Placed first in the root's coordinates, just above the chimney, then moved under "Fire"
        // with its place kept, so that the smoke is switched together with the flames.
        Emitter(t, "Smoke", new Vector3(0, 2.55f, -0.2f), ParticlePreset.Smoke).Transform.SetParent(fire, true);
        // Stands 0.3 m in front of the body, whose front face is at z = 0.7, so the light is not
        // shut inside the stone.
        FireLight(t, new Vector3(0, 0.7f, 1f), 2f, 7f);
        fire.GameObject.SetActive(false);
        t.Find(LightChild)!.GameObject.SetActive(false);
        return root;
    }

    static GameObject BuildAnvil(GameObject root)
    {
        var t = root.Transform;
        // A cylinder's Y scale is half its height: centred at 0.3 with scale 0.3, the stump
        // reaches from 0 to 0.6, where the waist begins.
        Part(t, "Stump", MeshShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.55f, 0.3f, 0.55f), Bark, "bark");
        Part(t, "Waist", MeshShape.Box, new Vector3(0, 0.7f, 0), new Vector3(0.22f, 0.2f, 0.18f), Iron);
        Part(t, "Face", MeshShape.Box, new Vector3(0, 0.86f, 0), new Vector3(0.62f, 0.14f, 0.26f), Iron);
        Part(t, "Heel", MeshShape.Box, new Vector3(-0.36f, 0.86f, 0), new Vector3(0.12f, 0.1f, 0.2f), Iron);
        // Turned -90° about Z so that the cone points along +X, away from the heel.
        Part(t, "Horn", MeshShape.Cone, new Vector3(0.44f, 0.86f, 0), new Vector3(0.14f, 0.14f, 0.14f), Iron, rotation: Quat.Euler(0, 0, -90f));
        Part(t, "Hammer", MeshShape.Box, new Vector3(0.1f, 0.96f, 0.05f), new Vector3(0.1f, 0.06f, 0.06f), DarkStone);
        Part(t, "Hammer Handle", MeshShape.Cylinder, new Vector3(0.1f, 0.95f, -0.1f), new Vector3(0.025f, 0.13f, 0.025f), Wood, rotation: Quat.Euler(90f, 0, 0));
        // A single box on the root covers stump and anvil, since the parts are plain shapes
        // without colliders of their own.
        root.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.9f, 0.95f, 0.6f); b.Center = new Vector3(0, 0.47f, 0); });
        return root;
    }

    /// <summary>A plank chest; the "Lid" child is hinged along the back top edge.</summary>
    static GameObject BuildStorageBox(GameObject root)
    {
        var t = root.Transform;
        const float w = 1.2f, h = 0.6f, d = 0.7f;
        SolidBox(t, "Body", new Vector3(0, h / 2, 0), new Vector3(w, h, d), Wood, "planks");
        Part(t, "Band Left", MeshShape.Box, new Vector3(-w / 2 + 0.15f, h / 2, 0), new Vector3(0.06f, h + 0.01f, d + 0.02f), Iron);
        Part(t, "Band Right", MeshShape.Box, new Vector3(w / 2 - 0.15f, h / 2, 0), new Vector3(0.06f, h + 0.01f, d + 0.02f), Iron);
        // The pivot lies on the body's back top edge, at y = 0.6 and z = -0.35, so turning this
        // child opens the lid.
        var lid = Empty(t, LidChild, new Vector3(0, h, -d / 2)).Transform;
        // Pushed forward by half the depth so that it covers the body from the pivot, with an
        // overhang of 0.02 m on all four sides. The lock below is also a child of the lid and
        // rises with it.
        SolidBox(lid, "Lid Boards", new Vector3(0, 0.07f, d / 2), new Vector3(w + 0.04f, 0.14f, d + 0.04f), DarkWood, "planks");
        Part(lid, "Lock", MeshShape.Box, new Vector3(0, 0, d + 0.03f), new Vector3(0.1f, 0.14f, 0.04f), Iron);
        return root;
    }

    static GameObject BuildSleepingBag(GameObject root)
    {
        var t = root.Transform;
        var green = new Color(0.28f, 0.42f, 0.3f);
        // Lies 2 m along Z, with the pillow at the -Z end, so a sleeper's feet point the way the
        // piece faces.
        SolidBox(t, "Bag", new Vector3(0, 0.09f, 0), new Vector3(0.8f, 0.18f, 2f), green, "cloth");
        Part(t, "Top Fold", MeshShape.Box, new Vector3(0.05f, 0.19f, 0.25f), new Vector3(0.72f, 0.04f, 1.2f), new Color(0.34f, 0.5f, 0.36f), "cloth");
        Part(t, "Pillow", MeshShape.Capsule, new Vector3(0, 0.16f, -0.78f), new Vector3(0.22f, 0.3f, 0.22f), Cloth, "cloth", Quat.Euler(0, 0, 90f));
        return root;
    }

    /// <summary>A lantern on a post; its point light is the "Light" child.</summary>
    static GameObject BuildLamp(GameObject root)
    {
        var t = root.Transform;
        Part(t, "Foot", MeshShape.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(0.4f, 0.05f, 0.4f), DarkStone, "stone");
        var post = Part(t, "Post", MeshShape.Cylinder, new Vector3(0, 0.95f, 0), new Vector3(0.1f, 0.9f, 0.1f), DarkWood, "bark");
        // The size is in the post's scaled space: (1, 2, 1) times the scale (0.1, 0.9, 0.1) gives
        // 0.1 x 1.8 x 0.1 m, the post itself. The arm and lantern do not collide.
        post.GameObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 2f, 1f));
        Part(t, "Arm", MeshShape.Box, new Vector3(0.2f, 1.8f, 0), new Vector3(0.45f, 0.05f, 0.05f), Iron);
        Part(t, "Lantern Cap", MeshShape.Cone, new Vector3(0.38f, 1.66f, 0), new Vector3(0.2f, 0.06f, 0.2f), Iron);
        var glass = Part(t, "Lantern", MeshShape.Box, new Vector3(0.38f, 1.5f, 0), new Vector3(0.17f, 0.24f, 0.17f), new Color(0.9f, 0.75f, 0.45f));
        glass.Emission = new Color(1f, 0.78f, 0.4f);
        // The light sits inside the glass, which spans y = 1.38 to 1.62, so a shadow cast by the
        // glass would block it.
        glass.CastShadows = false;
        // Made here rather than by FireLight, so it burns steadily without a LightFlicker, and it
        // is left switched on.
        var light = Empty(t, LightChild, new Vector3(0.38f, 1.45f, 0));
        light.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.78f, 0.45f); l.Intensity = 1.8f; l.Range = 11f; });
        return root;
    }

    /// <summary>
    /// Returns the emitter with the preset already applied, so a caller can adjust single values
    /// afterwards.
    /// </summary>
    static ParticleEmitter Emitter(Transform parent, string name, Vector3 position, ParticlePreset preset)
    {
        var go = Empty(parent, name, position);
        return go.AddComponent<ParticleEmitter>(e => e.UsePreset(preset));
    }

    /// <summary>
    /// The intensity goes to both components, because LightFlicker overwrites the light's own value
    /// as it runs. To change the brightness later, set BaseIntensity; a change to the light alone
    /// is lost at the next update.
    /// </summary>
    static void FireLight(Transform parent, Vector3 position, float intensity, float range)
    {
        var go = Empty(parent, LightChild, position);
        go.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.56f, 0.22f); l.Intensity = intensity; l.Range = range; });
        go.AddComponent<LightFlicker>(f => f.BaseIntensity = intensity);
    }
}

/// <summary>Makes its light waver like a flame round <see cref="BaseIntensity"/>.</summary>
public sealed class LightFlicker : Component
{
    /// <summary>
    /// Read anew at each update, so a change takes effect while the light burns.
    /// </summary>
    public float BaseIntensity = 2f;
    /// <summary>Largest change, as a part of the base intensity.</summary>
    public float Amount = 0.2f;

    /// <summary>
    /// Found on the same object in Start. If there is no light there it stays null and Update does
    /// nothing.
    /// </summary>
    Light? _light;
    float _t;

    protected override void Start()
    {
        _light = GetComponent<Light>();
        // Fires in different places should not waver together.
        var p = Transform.Position;
        // The starting phase comes from the position, between 0 and 10 seconds, so the same place
        // gives the same start. At x = 10, z = 0 it is 17 % 10 = 7. Moving the object later does
        // not change it.
        _t = MathF.Abs(p.X * 1.7f + p.Z * 3.1f) % 10f;
    }

    protected override void Update()
    {
        if (_light is null) return;
        _t += Time.DeltaTime;
        // The three weights add up to 1, so the sum stays within -1 to 1 and the intensity within
        // Amount of the base: 2.4 with 0.2 gives 1.92 to 2.88. The uneven speeds keep the pattern
        // from repeating visibly.
        float n = MathF.Sin(_t * 11.3f) * 0.5f + MathF.Sin(_t * 23.7f + 1.3f) * 0.3f + MathF.Sin(_t * 5.1f + 0.4f) * 0.2f;
        _light.Intensity = BaseIntensity * (1f + n * Amount);
    }
}
