namespace Thornwake.Engine.Core;

/// <summary>Which instance a <see cref="Singleton{T}"/> keeps when a second one registers while the first lives.</summary>
public enum SingletonRule
{
    /// <summary>The instance that registered first stays until it is gone; a later one is refused.</summary>
    FirstWins,
    /// <summary>Every registration replaces the current instance.</summary>
    LastWins,
}

/// <summary>
/// The one rule behind every "the instance of <typeparamref name="T"/>" of the game: one value
/// per client (a slot of the current <see cref="ClientContext"/>, never process-wide), kept by
/// registration (<see cref="Register"/> / <see cref="Unregister"/>) under a
/// <see cref="SingletonRule"/>.
/// <list type="bullet">
/// <item>A lookup (<see cref="Instance"/>) with a live instance registered is one read of the
/// client's slot plus a liveness test: no search, no dictionary, no lock.</item>
/// <item>An instance is live while it is not destroyed (engine objects) or while the optional
/// liveness test says so; a dead one is never returned.</item>
/// <item>With a finder, a lookup that finds no live instance runs the finder once; when that
/// finds nothing too, the miss is remembered and later lookups cost one slot read again until
/// an instance registers (or <see cref="Forget"/> is called).</item>
/// </list>
/// Which kinds use which rule: scene components (<c>SingletonComponent&lt;T&gt;</c>) keep the
/// last one created; the toolkit's scene singletons, persistent records, popup managers and
/// data assets keep the first.
/// </summary>
public sealed class Singleton<T> where T : class
{
    // Marks a remembered miss in the slot.
    static readonly object s_missing = new();

    readonly int _slot = ContextSlots.Next();
    readonly Func<T?>? _find;
    readonly Func<T, bool>? _isLive;

    /// <param name="rule">Which instance wins.</param>
    /// <param name="find">Finds an instance that did not register (or null); run only by a lookup that has none.</param>
    /// <param name="isLive">Liveness of instances that are not engine objects; engine objects are live until destroyed.</param>
    public Singleton(SingletonRule rule, Func<T?>? find = null, Func<T, bool>? isLive = null)
    {
        Rule = rule;
        _find = find;
        _isLive = isLive;
    }

    public SingletonRule Rule { get; }

    /// <summary>The live instance of the current client, found once when none registered (see the class notes); null outside a client.</summary>
    public T? Instance
    {
        get
        {
            var ctx = ClientContext.CurrentOrNull;
            if (ctx is null) return null;
            var v = ctx.GetSlot(_slot);
            if (v is T t && IsLive(t)) return t;
            if (_find is null || ReferenceEquals(v, s_missing)) return null;
            var found = _find();
            if (found is not null && !IsLive(found)) found = null;
            ctx.SetSlot(_slot, found ?? s_missing);
            return found;
        }
    }

    /// <summary>The registered instance while it lives, without searching.</summary>
    public T? Registered => ClientContext.CurrentOrNull?.GetSlot(_slot) is T t && IsLive(t) ? t : null;

    /// <summary>
    /// Makes <paramref name="instance"/> the current client's instance, unless the rule is
    /// <see cref="SingletonRule.FirstWins"/> and another live one holds the place. Answers whether
    /// <paramref name="instance"/> is the instance now.
    /// </summary>
    public bool Register(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var ctx = ClientContext.Current;
        if (ctx.GetSlot(_slot) is T current && !ReferenceEquals(current, instance) && Rule == SingletonRule.FirstWins && IsLive(current))
            return false;
        ctx.SetSlot(_slot, instance);
        return true;
    }

    /// <summary>Empties the place when <paramref name="instance"/> holds it (a later lookup may search again); otherwise nothing.</summary>
    public bool Unregister(T instance)
    {
        var ctx = ClientContext.CurrentOrNull;
        if (ctx is null || !ReferenceEquals(ctx.GetSlot(_slot), instance)) return false;
        ctx.SetSlot(_slot, null);
        return true;
    }

    /// <summary>Drops the instance or the remembered miss, so the next lookup searches again.</summary>
    public void Forget() => ClientContext.CurrentOrNull?.SetSlot(_slot, null);

    bool IsLive(T t) => t is EngineObject o ? !o.IsDestroyed : _isLive is null || _isLive(t);
}
