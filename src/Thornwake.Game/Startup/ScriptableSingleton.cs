using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>A data asset of the game's resources (a catalog, a table of settings).</summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";

    /// <summary>Called when the asset joins the client's resources.</summary>
    internal virtual void Added() { }
}

/// <summary>
/// The data assets a client has loaded, by path ("Items/Catalog"; a name without a folder sits
/// at the root). An asset counts as live from <see cref="Add"/> until <see cref="Remove"/>.
/// </summary>
public sealed class GameResources
{
    static readonly ContextStatic<GameResources> s_current = new();
    readonly List<(string Path, DataAsset Asset)> _assets = new();

    /// <summary>The resources of the client whose code runs on this thread.</summary>
    public static GameResources Current
    {
        get
        {
            var r = s_current.Value;
            if (r is null) { r = new GameResources(); s_current.Value = r; }
            return r;
        }
    }

    public void Add(DataAsset asset, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (IsLive(asset)) return;
        _assets.Add((path ?? asset.Name, asset));
        asset.Added();
    }

    public bool Remove(DataAsset asset) => _assets.RemoveAll(a => ReferenceEquals(a.Asset, asset)) > 0;

    public bool IsLive(DataAsset? asset) => asset is not null && _assets.Exists(a => ReferenceEquals(a.Asset, asset));

    /// <summary>Every live asset of type <typeparamref name="T"/> under <paramref name="folder"/> ("" for all), in the order they were added.</summary>
    public List<T> LoadAll<T>(string folder = "") where T : DataAsset
    {
        string prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        var list = new List<T>();
        foreach (var (path, asset) in _assets)
            if (asset is T t && (prefix.Length == 0 || path.StartsWith(prefix, StringComparison.Ordinal))) list.Add(t);
        return list;
    }

    /// <summary>The asset at <paramref name="path"/> when it is a <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string path) where T : DataAsset
    {
        foreach (var (p, asset) in _assets)
            if (p == path && asset is T t) return t;
        return null;
    }
}

/// <summary>
/// A data asset of which the game uses one: <see cref="Instance"/> is the first asset of type
/// <typeparamref name="T"/> among the client's resources, found on first use and kept (the rule of
/// <see cref="Singleton{T}"/> with <see cref="SingletonRule.FirstWins"/>). When there is none the
/// miss is remembered until an asset of the type is added, so a failed lookup does not search again.
/// </summary>
public abstract class ScriptableSingleton<T> : DataAsset where T : ScriptableSingleton<T>
{
    static readonly Singleton<T> s_instance = new(SingletonRule.FirstWins,
        find: () => GameResources.Current.LoadAll<T>().FirstOrDefault(),
        isLive: t => GameResources.Current.IsLive(t));

    protected static T? m_Instance => s_instance.Registered;

    /// <summary>The asset, or null (with an error in the log) when the resources have none.</summary>
    public static T? Instance
    {
        get
        {
            var found = s_instance.Instance;
            if (found is null)
                ClientContext.Current.Log.LogError("[ScriptableSingleton] - No object of type '{Type}' was found in the project!", typeof(T).Name);
            return found;
        }
    }

    internal override void Added()
    {
        // Ends a remembered miss (the next lookup takes the first live asset); one in use stays.
        if (s_instance.Registered is null) s_instance.Forget();
    }
}
