using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Crafting;

/// <summary>
/// The crafting queue: the tryer of the inventory's <see cref="InventoryController.CraftItem"/>.
/// It accepts at most <see cref="m_MaxElements"/> jobs, each a <see cref="QueueElement"/>
/// entry made from <see cref="m_ElementTemplate"/> at the head of <see cref="m_ElementsParent"/>
/// (the newest entry first), and works them one at a time, oldest first. A request whose
/// ingredients are not all in the container is refused with nothing taken.
/// <para>
/// The jobs run on the queue's own object, so they go on while the crafting window is
/// closed. Queued jobs are saved with the player (<see cref="WriteTo"/>) and given back as
/// ingredients when the game starts again (<see cref="RefundSaved"/>).
/// </para>
/// </summary>
public sealed class CraftingQueue : Component
{
    /// <summary>Preference key of the jobs saved with the player: "id/units" entries, each followed by "|".</summary>
    public const string SaveKey = "CRAFT_QUEUE";

    /// <summary>The container ingredients come from and results go to (the inventory).</summary>
    public SlotContainer? m_Inventory;
    /// <summary>Template path of one job's entry (an object with a <see cref="QueueElement"/>).</summary>
    public string? m_ElementTemplate;
    /// <summary>Parent of the entries.</summary>
    public Transform? m_ElementsParent;
    public int m_MaxElements = 8;

    readonly List<QueueElement> _waiting = new();
    QueueElement? _active;
    InventoryController? _bound;
    readonly Action<QueueElement> _onCancel;
    readonly Action _onComplete;

    public CraftingQueue()
    {
        _onCancel = OnCancel;
        _onComplete = OnComplete;
    }

    /// <summary>Where units and refunds that find no room go; by default the inventory drops them at the player's feet.</summary>
    public Action<ItemDefinition, int>? Overflow { get; set; }

    /// <summary>The job being worked on, or null.</summary>
    public QueueElement? Active => _active;

    /// <summary>Jobs waiting their turn, newest first.</summary>
    public IReadOnlyList<QueueElement> Waiting => _waiting;

    /// <summary>Every job entry, the newest first (the order on screen).</summary>
    public IEnumerable<QueueElement> Jobs => Entries();

    /// <summary>Why the last request was refused, or null after an accepted one.</summary>
    public string? LastRefusal { get; private set; }

    protected override void Start()
    {
        if (m_Inventory is null)
        {
            Log.LogError("The crafting queue has no container and will accept no request");
            return;
        }
        Bind(InventoryController.Instance);
    }

    protected override void Update()
    {
        if (m_Inventory is not null && !ReferenceEquals(_bound, InventoryController.Instance)) Bind(InventoryController.Instance);
    }

    protected override void OnDestroy() => Bind(null);

    void Bind(InventoryController? inventory)
    {
        if (_bound is not null && IsAlive(_bound)) _bound.CraftItem.SetTryer(null);
        _bound = inventory;
        _bound?.CraftItem.SetTryer(TryCraft);
    }

    IEnumerable<QueueElement> Entries()
    {
        var parent = m_ElementsParent ?? Transform;
        foreach (var child in parent.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<QueueElement>() is { IsDestroyed: false } e && !e.GameObject.IsDestroyed)
                yield return e;
    }

    /// <summary>The tryer of <see cref="InventoryController.CraftItem"/>.</summary>
    public bool TryCraft(CraftRequest request)
    {
        LastRefusal = null;
        if (m_Inventory is null || request is null) return Refuse("The crafting queue is not ready.");
        if (request.Amount < 1 || request.Result.Recipe is not { } recipe) return Refuse(request.Result.ShownName + " cannot be crafted.");
        if (Entries().Count() >= m_MaxElements) return Refuse("The crafting queue is full.");
        var missing = Missing(request, m_Inventory);
        if (missing.Count > 0) return Refuse("Missing: " + string.Join(", ", missing.Select(m => $"{m.Amount} {m.ItemName}")));

        var go = string.IsNullOrEmpty(m_ElementTemplate) ? null : Context.Templates.TryInstantiate(m_ElementTemplate!, default, System.Numerics.Quaternion.Identity);
        var element = go?.GetComponent<QueueElement>();
        if (element is null)
        {
            if (go is not null) Destroy(go);
            Log.LogError("The crafting queue's entry template '{Template}' makes no queue element", m_ElementTemplate);
            return Refuse("The crafting queue is not ready.");
        }
        bool othersExist = Entries().Any();
        var parent = m_ElementsParent ?? Transform;
        go!.Transform.SetParent(parent, false);
        go.Transform.SetAsFirstSibling();
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetActive(true);
        element.Overflow = Overflow ?? DropAtFeet;
        element.Runner = this;
        element.Initialize(request, m_Inventory);
        element.Cancel.AddListener(_onCancel);
        if (othersExist && _active is not null) _waiting.Insert(0, element);
        else Activate(element);
        return true;
    }

    bool Refuse(string why)
    {
        LastRefusal = why;
        return false;
    }

    /// <summary>The ingredients of <paramref name="request"/> that <paramref name="inventory"/> lacks, with the missing amounts.</summary>
    public static List<RecipeIngredient> Missing(CraftRequest request, SlotContainer inventory)
    {
        var missing = new List<RecipeIngredient>();
        if (request.Result.Recipe is not { } recipe) return missing;
        foreach (var ing in recipe.Ingredients)
        {
            long need = (long)ing.Amount * request.Amount;
            int have = inventory.GetItemCount(ing.ItemName);
            if (have < need) missing.Add(new RecipeIngredient(ing.ItemName, (int)Math.Min(int.MaxValue, need - have)));
        }
        return missing;
    }

    void Activate(QueueElement element)
    {
        _active = element;
        element.Complete.AddListener(_onComplete);
        element.StartCrafting();
    }

    void OnComplete()
    {
        _active = null;
        StartNext();
    }

    void StartNext()
    {
        if (_waiting.Count == 0) return;
        var next = _waiting[^1];
        _waiting.RemoveAt(_waiting.Count - 1);
        Activate(next);
    }

    void OnCancel(QueueElement element)
    {
        _waiting.Remove(element);
        if (ReferenceEquals(element, _active))
        {
            _active = null;
            StartNext();
        }
    }

    static void DropAtFeet(ItemDefinition item, int count)
    {
        if (InventoryController.Instance is not { } inventory) return;
        while (count > 0)
        {
            int n = Math.Min(count, Math.Max(1, item.StackSize));
            inventory.DropAtFeet(new ItemStack(item, n, item.Properties));
            count -= n;
        }
    }

    // ---- saved with the player ----

    bool _savedRefunded;

    /// <summary>Keeps the queue with <paramref name="save"/>: written with every save, the jobs of the last run refunded at the first load.</summary>
    public void KeepWith(Persistence.PlayerSave save, ItemCatalog catalog)
    {
        save.Writing += WriteTo;
        save.Loaded += () =>
        {
            if (_savedRefunded) return;
            _savedRefunded = true;
            RefundSaved(Context.Prefs, catalog);
        };
    }

    /// <summary>Writes the units not yet made of every job (the store is flushed by the player save).</summary>
    public void WriteTo(IPreferenceStore prefs)
    {
        var jobs = Entries().Where(e => e.m_Initialized && e.m_Result is not null && e.m_AmountToCraftRemained > 0).ToList();
        if (jobs.Count == 0)
        {
            prefs.DeleteKey(SaveKey);
            return;
        }
        var text = new System.Text.StringBuilder();
        foreach (var job in jobs)
            text.Append(job.m_Result!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('/')
                .Append(job.m_AmountToCraftRemained.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('|');
        prefs.SetString(SaveKey, text.ToString());
    }

    /// <summary>
    /// Gives back the ingredients of the jobs saved when the game last ended (into the
    /// container, the rest dropped at the feet) and forgets them. Entries that do not read
    /// are skipped with a warning. Answers the number of jobs refunded.
    /// </summary>
    public int RefundSaved(IPreferenceStore prefs, ItemCatalog catalog)
    {
        if (!prefs.HasKey(SaveKey)) return 0;
        string text = prefs.GetString(SaveKey, "");
        prefs.DeleteKey(SaveKey);
        int refunded = 0;
        foreach (var entry in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('/');
            if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id)
                || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int units)
                || units < 1 || units > 10_000 || catalog.FindById(id)?.Recipe is not { } recipe)
            {
                Log.LogWarning("A saved crafting job '{Entry}' does not read and is skipped", entry);
                continue;
            }
            foreach (var ing in recipe.Ingredients)
                if (catalog.FindByName(ing.ItemName) is { } def)
                {
                    int count = units * ing.Amount, added = 0;
                    m_Inventory?.TryAddItem(def, count, out added);
                    if (count - added > 0) (Overflow ?? DropAtFeet)(def, count - added);
                }
            refunded++;
        }
        return refunded;
    }
}
