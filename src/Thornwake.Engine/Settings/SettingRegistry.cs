using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Thornwake.Engine.Settings;

/// <summary>
/// Every declared setting of the process. A declaration adds itself when its class is
/// initialised; <see cref="Discover(Assembly[])"/> initialises every class of an assembly that
/// declares settings, so listings and name lookups see settings whose classes have not run yet.
/// Names are looked up without regard to case and are unique in that sense.
/// </summary>
public static class SettingRegistry
{
    static readonly Lock s_lock = new();
    static readonly List<Setting> s_all = new();
    static readonly Dictionary<string, Setting> s_byName = new(StringComparer.OrdinalIgnoreCase);
    static readonly HashSet<Assembly> s_discovered = new();
    static readonly HashSet<Assembly> s_looked = new();

    /// <summary>The settings declared so far, by group then name.</summary>
    public static IReadOnlyList<Setting> All
    {
        get
        {
            lock (s_lock)
                return s_all.OrderBy(s => s.Group, StringComparer.Ordinal).ThenBy(s => s.Name, StringComparer.Ordinal).ToArray();
        }
    }

    internal static int Count { get { lock (s_lock) return s_all.Count; } }

    internal static Setting ById(int id) { lock (s_lock) return s_all[id]; }

    public static Setting? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock) return s_byName.GetValueOrDefault(name);
    }

    /// <summary>
    /// As <see cref="Find"/>, but a name not declared yet makes the registry first discover
    /// every loaded assembly that can declare settings (a class whose fields have not been
    /// touched yet has not declared its settings).
    /// </summary>
    public static Setting? FindOrDiscover(string name)
    {
        if (Find(name) is { } s) return s;
        DiscoverLoaded();
        return Find(name);
    }

    /// <summary>Discovers every assembly loaded so far that references the engine.</summary>
    public static void DiscoverLoaded()
    {
        var engine = typeof(Setting).Assembly;
        string? engineName = engine.GetName().Name;
        var todo = new List<Assembly>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            lock (s_lock)
                if (!s_looked.Add(asm)) continue;
            if (asm.IsDynamic) continue;
            if (asm == engine || asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) todo.Add(asm);
        }
        if (todo.Count > 0) Discover(todo.ToArray());
    }

    internal static T Add<T>(T setting) where T : Setting
    {
        lock (s_lock)
        {
            if (s_byName.TryGetValue(setting.Name, out var existing))
                throw new InvalidOperationException($"setting {setting.Name} is declared twice (the first is {existing.Name})");
            setting.Id = s_all.Count;
            s_all.Add(setting);
            s_byName.Add(setting.Name, setting);
        }
        return setting;
    }

    /// <summary>Dotted names of letters and digits, each part starting with a letter: "net.server", "relay.maxRooms".</summary>
    internal static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool ok = name.Length is > 0 and <= 100;
        bool partStart = true;
        foreach (char c in name)
        {
            if (!ok) break;
            if (c == '.')
            {
                ok = !partStart;
                partStart = true;
            }
            else if (char.IsAsciiLetter(c)) partStart = false;
            else if (char.IsAsciiDigit(c) || c == '_' || c == '-') ok = !partStart;
            else ok = false;
        }
        if (!ok || partStart) throw new ArgumentException($"'{name}' is not a setting name (dotted parts of letters and digits, like \"net.server\")", nameof(name));
    }

    /// <summary>
    /// Runs the class initialisers of every type in these assemblies that has a static
    /// <see cref="Setting"/> field, so their declarations are registered. Safe to repeat.
    /// </summary>
    public static void Discover(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
        {
            lock (s_lock)
                if (!s_discovered.Add(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                bool declares = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Any(f => typeof(Setting).IsAssignableFrom(f.FieldType));
                if (declares) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            }
        }
    }

    /// <summary>
    /// Discovers <paramref name="root"/> and every assembly it references, directly or not,
    /// that references the engine (where settings can be declared).
    /// </summary>
    public static void DiscoverFrom(Assembly root)
    {
        var engine = typeof(Setting).Assembly.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        queue.Enqueue(root);
        seen.Add(root.GetName().Name ?? "");
        var found = new List<Assembly>();
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            var refs = asm.GetReferencedAssemblies();
            if (asm == typeof(Setting).Assembly || refs.Any(r => r.Name == engine)) found.Add(asm);
            foreach (var r in refs)
            {
                if (r.Name is null || !seen.Add(r.Name)) continue;
                if (r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        Discover(found.ToArray());
    }

    /// <summary>A listing of every declared setting, grouped, for <c>--help</c>.</summary>
    public static string FormatHelp()
    {
        DiscoverLoaded();
        var sb = new StringBuilder();
        string? group = null;
        foreach (var s in All)
        {
            if (s.Group != group)
            {
                group = s.Group;
                sb.Append(group.Length == 0 ? "(general)" : group).Append(':').Append('\n');
            }
            sb.Append("  ").Append(s.Describe()).Append('\n');
        }
        return sb.ToString();
    }
}
