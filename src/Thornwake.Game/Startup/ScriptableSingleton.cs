using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>A data asset of the game's resources (a catalog, a table of settings).</summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";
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
/// A data asset of which the game uses one: <see cref="Instance"/> finds the first asset of
/// type <typeparamref name="T"/> among the client's resources on first use and keeps it.
/// </summary>
public abstract class ScriptableSingleton<T> : DataAsset where T : ScriptableSingleton<T>
{
    static readonly ContextStatic<T> s_instance = new();

    protected static T? m_Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The asset, or null (with an error in the log) when the resources have none; the next call searches again.</summary>
    public static T? Instance
    {
        get
        {
            var resources = GameResources.Current;
            if (resources.IsLive(m_Instance)) return m_Instance;
            var all = resources.LoadAll<T>();
            if (all.Count > 0) m_Instance = all[0];
            else
            {
                m_Instance = null;
                ClientContext.Current.Log.LogError("[ScriptableSingleton] - No object of type '{Type}' was found in the project!", typeof(T).Name);
            }
            return m_Instance;
        }
    }
}
