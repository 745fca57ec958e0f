/*
 * Turns placed pieces and station contents into separator-joined text in the preference store, and
 * back again. Placements are five parallel lists, where the same position in each belongs to the
 * same piece; contents are four keys per station, ending in its id. On the host, Start runs
 * LoadObjectPlacing, which has each piece made and calls LoadObjectItems for each restored
 * station. Later, OnPieceRemoved rewrites all placements and SaveStation rewrites one station's
 * contents. The number a piece gets in the placement save ties the two kinds of keys together, so
 * stations are told it through SetID.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Room;
using Thornwake.Game.World.Building;
using Thornwake.Game.World.Stations;
using Thornwake.Network;
using Thornwake.Toolkit.Building;
using Thornwake.Toolkit;

namespace Thornwake.Game.Persistence;

/// <summary>
/// The world save of the host's device: every placed building piece (what, where, how turned,
/// whose sleeping bag) and the contents of every station, in the preference store, rebuilt
/// when this device opens the map again as the host. The keys carry no room name: every room
/// this device creates restores the same world. Each save is one transaction of the store.
/// </summary>
public sealed class SceneSave : Component, IStationStore
{
    public const string IdKey = "OBJID";
    public const string TypeKey = "OBJTYPE";
    public const string PositionKey = "OBJPOS";
    public const string RotationKey = "OBJROT";
    public const string OwnerKey = "OBJOWNER";
    /// <summary>
    /// This key and the three after it are prefixes: the station id is appended, so station 3 keeps
    /// its fuel under "OBJFUEL3".
    /// </summary>
    public const string ItemTypeKey = "OBJITMTYPE";
    public const string FuelKey = "OBJFUEL";
    public const string InputKey = "OBJINPUT";
    public const string LootKey = "OBJLOOT";
    /// <summary>The owner written for every piece but a sleeping bag.</summary>
    public const string NoOwner = "null";
    /// <summary>
    /// An id of -1 marks an empty slot. Zero would not do, since Int also gives 0 for text it
    /// cannot read.
    /// </summary>
    public const string EmptyPair = "-1/-1";
    public const string EmptyEntry = "-1/-1/-1";

    public const string SaveItemsError = "Save items error!";
    public const string LoadItemsError = "Load items error!";
    public const string BuildingNotFound = "Building not found.";
    public const string ComponentNotFound = "Component not found.";
    public const string UnknownObjectType = "Unknown object type.";
    public const string BuildingTypeNotFound = "Building type not found.";

    static readonly ContextStatic<SceneSave> s_instance = new();

    /// <summary>The world save of the current scene, or null.</summary>
    public static SceneSave? Instance => IsAlive(s_instance.Value) ? s_instance.Value : null;

    /// <summary>The buildings root: every placed piece is a direct child, in placement order.</summary>
    public Transform? buildings;
    /// <summary>Makes the pieces.</summary>
    public BuildingHelpers? playerBuilder;
    /// <summary>The building templates by the names of their pieces; a saved type is restored from the first template of its name.</summary>
    public List<string> m_BuildingTemplates = new();

    /// <summary>
    /// Set once the scene starts unloading or this component is destroyed, and never cleared. From
    /// then on OnPieceRemoved no longer writes, so pieces torn down with the scene stay in the
    /// save.
    /// </summary>
    bool _closing;

    IPreferenceStore Prefs => Context.Prefs;

    protected override void Awake()
    {
        // A live instance keeps its place and a second one does not replace it, whereas the
        // station store on the next line goes to whichever component woke last.
        if (Instance is null) s_instance.Value = this;
        StationStore.Current = this;
        Context.Scenes.SceneUnloading += OnSceneUnloading;
    }

    protected override void Start()
    {
        // Only the host rebuilds from its own store; on other clients the local save is not read
        // here.
        if (Authority.IsHost) LoadObjectPlacing();
    }

    protected override void OnDestroy()
    {
        _closing = true;
        Context.Scenes.SceneUnloading -= OnSceneUnloading;
        // Both references are cleared only while they still point here, so destroying one instance
        // does not unregister another that has taken over.
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
        if (ReferenceEquals(StationStore.Current, this)) StationStore.Current = null;
    }

    /// <summary>A station asks for its contents to be stored (when its window closes).</summary>
    public void SaveStation(SharedContainer station)
    {
        ArgumentNullException.ThrowIfNull(station);
        // A station whose id is still below 0 has no key to write to; SaveObjectItems warns and
        // stores nothing.
        SaveObjectItems(station.id);
    }

    void OnSceneUnloading(Scene scene) => _closing = true;

    /// <summary>
    /// A piece is going. While this client is the host of a room that it is not leaving, the
    /// placement save is written again without it; pieces that go with the scene or with the
    /// room leave the save alone.
    /// </summary>
    public void OnPieceRemoved(PlacedPiece piece)
    {
        // Each condition alone is enough to keep the save as it is: the scene closing, this
        // component gone, another client being host, or the client not being joined to a room.
        if (_closing || IsDestroyed || !Authority.IsHost || Network.State != ClientState.Joined) return;
        SaveObjectPlacing();
    }

    NetClient Network => NetClient.For(Context);

    // ---- placements ----

    /// <summary>Writes the placement keys of every piece under <see cref="buildings"/>, in child order, and flushes the store.</summary>
    public void SaveObjectPlacing()
    {
        // Without a root, the method leaves before touching a key, so the previous save survives
        // instead of being overwritten with empty lists.
        if (buildings is null) return;
        // Each builder gets exactly one entry per saved piece, because loading matches the lists
        // by position alone. A new field must be appended for each piece too, or later entries
        // shift onto the wrong pieces.
        var ids = new StringBuilder();
        var types = new StringBuilder();
        var positions = new StringBuilder();
        var rotations = new StringBuilder();
        var owners = new StringBuilder();
        int counter = 0;
        // The loop walks a copy, so a change to the child list during the calls below cannot
        // disturb it.
        foreach (var child in buildings.Children.ToArray())
        {
            // A removed piece can still be a child of the root when OnPieceRemoved asks for this
            // save, so the flag is what leaves it out.
            if (child.IsDestroyed || child.GetComponent<PlacedPiece>() is { IsRemoved: true }) continue;
            var piece = child.GetComponent<BuildingPiece>();
            var bag = child.GetComponent<SleepingBag>();
            if (piece is null)
            {
                Log.LogWarning(ComponentNotFound);
                continue;
            }
            // The ids form a dense run because skipped children do not advance the counter: three
            // saved pieces give "0/1/2/". Ids and types use '/' between pieces; the other lists
            // use '|', as '/' already parts the numbers inside an entry.
            ids.Append(counter.ToString(CultureInfo.InvariantCulture)).Append('/');
            types.Append(piece.m_PieceName).Append('/');
            var p = child.Position;
            positions.Append(F(p.X)).Append('/').Append(F(p.Y)).Append('/').Append(F(p.Z)).Append('|');
            var r = child.Rotation;
            rotations.Append(F(r.X)).Append('/').Append(F(r.Y)).Append('/').Append(F(r.Z)).Append('/').Append(F(r.W)).Append('|');
            // A bag without an owner writes an empty entry, which keeps it distinct from the
            // "null" of other pieces and keeps the list aligned.
            owners.Append(bag is not null ? bag.OwnerID ?? "" : NoOwner).Append('|');
            // The live station takes the number just written for its piece, so that contents
            // stored later go under the id a load will ask for.
            if (StationKinds.IsStation(piece.m_PieceName)) StationSaves.For(child.GameObject)?.SetID(counter);
            counter++;
        }
        var prefs = Prefs;
        prefs.SetString(IdKey, ids.ToString());
        prefs.SetString(TypeKey, types.ToString());
        prefs.SetString(PositionKey, positions.ToString());
        prefs.SetString(RotationKey, rotations.ToString());
        prefs.SetString(OwnerKey, owners.ToString());
        prefs.Save();
    }

    /// <summary>Rebuilds the saved pieces, in saved order, and fills the restored stations.</summary>
    public void LoadObjectPlacing()
    {
        var prefs = Prefs;
        var ids = prefs.GetString(IdKey, "").Split('/');
        var types = prefs.GetString(TypeKey, "").Split('/');
        var positions = prefs.GetString(PositionKey, "").Split('|');
        var rotations = prefs.GetString(RotationKey, "").Split('|');
        var owners = prefs.GetString(OwnerKey, "").Split('|');
        for (int i = 0; i < ids.Length; i++)
        {
            // Each list ends with a separator, so splitting "0/1/" gives "0", "1" and an empty
            // last entry, skipped here. A store without a save yields a single empty entry, and
            // nothing is built.
            if (ids[i].Length == 0) continue;
            var position = Vector3.Zero;
            // A missing or short entry leaves the default: the origin for position and no turn for
            // rotation.
            var pos = i < positions.Length ? positions[i].Split('/') : [];
            if (pos.Length >= 3) position = new Vector3(Float(pos[0]), Float(pos[1]), Float(pos[2]));
            var rotation = Quaternion.Identity;
            var rot = i < rotations.Length ? rotations[i].Split('/') : [];
            if (rot.Length >= 4) rotation = new Quaternion(Float(rot[0]), Float(rot[1]), Float(rot[2]), Float(rot[3]));
            string type = i < types.Length ? types[i] : "";
            string? template = m_BuildingTemplates.FirstOrDefault(t => t == type);
            // A piece whose type has no template is dropped with a warning, and the rest of the
            // save still loads.
            if (template is null)
            {
                Log.LogWarning(BuildingTypeNotFound);
                continue;
            }
            // Only sleeping bags hand an owner to the builder, so the "null" text stored for other
            // pieces is not taken for an owner id.
            string? owner = type == StationKinds.SleepingBag && i < owners.Length ? owners[i] : null;
            var made = playerBuilder?.PlacePiece(template, position, rotation, owner);
            int id = Int(ids[i]);
            if (made?.GetComponent<BuildingPiece>() is { } piece && StationKinds.IsStation(piece.m_PieceName)
                && StationSaves.For(made) is { } station)
            {
                station.SetID(id);
                LoadObjectItems(id);
            }
        }
    }

    // ---- station contents ----

    /// <summary>Writes the contents of the station with id <paramref name="id"/> (ids below 0 are refused) and flushes the store.</summary>
    public void SaveObjectItems(int id)
    {
        if (id < 0)
        {
            Log.LogWarning(SaveItemsError);
            return;
        }
        // These stay blank when the piece is not found, and the writes at the end still happen, so
        // older contents under this id are replaced by empty text.
        string type = "", fuel = "", input = "", loot = "";
        // The id is used as a child index under the root; one past the end counts as not found.
        var child = buildings is not null && id < buildings.ChildCount ? buildings.GetChild(id) : null;
        var piece = child?.GetComponent<BuildingPiece>();
        if (child is null) Log.LogWarning(BuildingNotFound);
        else if (piece is null) Log.LogWarning(ComponentNotFound);
        else
        {
            type = piece.m_PieceName;
            var contents = StationSaves.For(child.GameObject)?.SaveItems() ?? StationContents.Empty;
            switch (type)
            {
                case StationKinds.Anvil:
                    // An anvil's input stores id and durability, where the other stations store id
                    // and count; the result is a full id/count/durability entry.
                    input = contents.Input is { } tool ? Int(tool.Id) + "/" + F(tool.Durability) : EmptyPair;
                    loot = contents.Result is { } made ? Entry(made) : EmptyEntry;
                    break;
                case StationKinds.Campfire or StationKinds.Furnace:
                    fuel = Pair(contents.Fuel);
                    input = Pair(contents.Input);
                    loot = Entries(contents.Loot);
                    break;
                case StationKinds.StorageBox:
                    loot = Entries(contents.Loot);
                    break;
                default:
                    Log.LogWarning(UnknownObjectType);
                    break;
            }
        }
        var prefs = Prefs;
        string suffix = Int(id);
        prefs.SetString(ItemTypeKey + suffix, type);
        prefs.SetString(FuelKey + suffix, fuel);
        prefs.SetString(InputKey + suffix, input);
        prefs.SetString(LootKey + suffix, loot);
        prefs.Save();
    }

    /// <summary>Fills the station with id <paramref name="id"/> from its saved contents.</summary>
    public void LoadObjectItems(int id)
    {
        if (id < 0)
        {
            Log.LogWarning(LoadItemsError);
            return;
        }
        var prefs = Prefs;
        string suffix = Int(id);
        // The saved type, not the piece now standing there, decides how the texts are read. A key
        // that was never written gives an empty type, which ends in the warning below.
        string type = prefs.GetString(ItemTypeKey + suffix, "");
        string fuel = prefs.GetString(FuelKey + suffix, "");
        string input = prefs.GetString(InputKey + suffix, "");
        string loot = prefs.GetString(LootKey + suffix, "");
        var child = buildings is not null && id < buildings.ChildCount ? buildings.GetChild(id) : null;
        if (child is null)
        {
            Log.LogWarning(BuildingNotFound);
            return;
        }
        var station = StationSaves.For(child.GameObject);
        switch (type)
        {
            case StationKinds.Anvil:
            {
                var inputs = input.Split('/');
                var results = loot.Split('/');
                // The anvil's second field is read twice, as a whole number for the count and as a
                // float for the durability. Durability falls back to -1 when the text is missing,
                // unreadable or not finite.
                string second = inputs.Length > 1 ? inputs[1] : "";
                station?.SetItems(new StationRestore
                {
                    Type = type,
                    InputId = Int(inputs[0]),
                    InputCount = Int(second),
                    InputDurability = Context.App.TryParseFloat(second, out float d) && float.IsFinite(d) ? d : -1f,
                    ResultId = Int(results[0]),
                    ResultCount = results.Length > 1 ? Int(results[1]) : 0,
                });
                break;
            }
            case StationKinds.Campfire or StationKinds.Furnace or StationKinds.StorageBox:
            {
                // A storage box saves fuel and input as empty text, which Int would turn into id
                // 0, so both ids are set to -1 explicitly for that type.
                var (itemIds, counts, durabilities) = ReadEntries(loot);
                var fuels = fuel.Split('/');
                var inputs = input.Split('/');
                station?.SetItems(new StationRestore
                {
                    Type = type,
                    FuelId = type == StationKinds.StorageBox ? -1 : Int(fuels[0]),
                    FuelCount = fuels.Length > 1 ? Int(fuels[1]) : 0,
                    InputId = type == StationKinds.StorageBox ? -1 : Int(inputs[0]),
                    InputCount = inputs.Length > 1 ? Int(inputs[1]) : 0,
                    Ids = itemIds,
                    Counts = counts,
                    Durabilities = durabilities,
                });
                break;
            }
            default:
                Log.LogWarning(UnknownObjectType + " (" + type + ")");
                break;
        }
    }

    /// <summary>The loot text split into entries: ids, counts and whole durabilities (zeros for empty entries).</summary>
    (int[] Ids, int[] Counts, int[] Durabilities) ReadEntries(string loot)
    {
        // Entries ends its text with '|', so the arrays come out one longer than the saved slots:
        // "5/3/1|-1/-1/-1|" gives ids 5, -1 and 0, the last from the empty tail.
        var entries = loot.Split('|');
        var ids = new int[entries.Length];
        var counts = new int[entries.Length];
        var durabilities = new int[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Length == 0) continue;
            var fields = entries[i].Split('/');
            ids[i] = Int(fields[0]);
            counts[i] = fields.Length > 1 ? Int(fields[1]) : 0;
            durabilities[i] = fields.Length > 2 ? WholePart(fields[2]) : 0;
        }
        return (ids, counts, durabilities);
    }

    string Pair(ItemStack? stack) => stack is null ? EmptyPair : Int(stack.Id) + "/" + Int(stack.Count);

    string Entry(ItemStack stack) => Int(stack.Id) + "/" + Int(stack.Count) + "/" + F(stack.Durability);

    /// <summary>
    /// Empty slots are written too, so an entry's position in the text is its slot index.
    /// </summary>
    string Entries(IReadOnlyList<ItemStack?> stacks)
    {
        var sb = new StringBuilder();
        foreach (var s in stacks) sb.Append(s is null ? EmptyEntry : Entry(s)).Append('|');
        return sb.ToString();
    }

    string F(float value) => Context.App.FormatFloat(value);

    /// <summary>
    /// Unreadable, infinite or NaN text becomes 0, so a damaged number does not reach a position or
    /// rotation.
    /// </summary>
    float Float(string text) => Context.App.TryParseFloat(text, out float v) && float.IsFinite(v) ? v : 0f;

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Empty, fractional or overflowing text gives 0 instead of throwing; "2.5" becomes 0, not 2.
    /// </summary>
    static int Int(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// Drops the fraction toward zero, so 12.9 becomes 12; text that is unreadable or not finite
    /// gives 0.
    /// </summary>
    int WholePart(string text) => Context.App.TryParseFloat(text, out float v) && float.IsFinite(v)
        ? (int)Math.Clamp(MathF.Truncate(v), int.MinValue, int.MaxValue) : 0;
}
