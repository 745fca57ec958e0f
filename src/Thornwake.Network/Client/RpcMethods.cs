/*
 * Finds the methods of a component type that remote calls may reach and turns each into a
 * delegate. Of returns the cached table for a type, which Build fills by reflection on first use.
 * A name can map to several overloads, so a caller picks one with Accepts and then runs it with
 * Invoke, which relies on that check.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Thornwake.Network.Client;

/// <summary>
/// The remote-call handlers of a component type, found once per type: its methods marked
/// <see cref="RemoteCallAttribute"/>, by name, each with a compiled invoker so that a call
/// costs a dictionary lookup and a delegate call, not reflection.
/// </summary>
static class RpcMethods
{
    /// <summary>
    /// Concurrent first lookups of one type may each run Build, but a single result is kept; this
    /// is harmless because Build only reads metadata.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, RpcMethod[]>> s_cache = new();

    public static IReadOnlyDictionary<string, RpcMethod[]> Of(Type type) => s_cache.GetOrAdd(type, Build);

    static Dictionary<string, RpcMethod[]> Build(Type type)
    {
        var found = new Dictionary<string, List<RpcMethod>>(StringComparer.Ordinal);
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly together with the walk up BaseType also reaches private methods of base
            // classes, which reflection on the derived type would leave out.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<RemoteCallAttribute>(inherit: true) is null) continue;
                // Arguments arrive as a plain object array, which can neither supply type
                // arguments nor carry ref and out values back.
                if (m.IsGenericMethodDefinition || m.GetParameters().Any(p => p.ParameterType.IsByRef)) continue;
                // An override is found on the most derived type first; skip the base declaration.
                string signature = m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
                // Hit(System.Int32) on a derived type hides the same signature on its base, while
                // Hit(System.String) stays as an overload, listed after the derived ones.
                if (!seen.Add(signature)) continue;
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new();
                list.Add(new RpcMethod(m));
            }
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }
}

sealed class RpcMethod
{
    readonly Action<object, object?[]> _invoke;

    public RpcMethod(MethodInfo method)
    {
        Method = method;
        var ps = method.GetParameters();
        // For Hit(int, RpcInfo), WantsInfo is true and Parameters holds just int, so senders never
        // supply the info. An RpcInfo in any other position counts as an ordinary parameter.
        WantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
        Parameters = (WantsInfo ? ps[..^1] : ps).Select(p => p.ParameterType).ToArray();
        _invoke = Compile(method, ps);
    }

    public MethodInfo Method { get; }
    public Type[] Parameters { get; }
    public bool WantsInfo { get; }

    static Action<object, object?[]> Compile(MethodInfo method, ParameterInfo[] ps)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        // Each Convert casts or unboxes to the exact type: a boxed int does not unbox to long but
        // throws InvalidCastException.
        var call = Expression.Call(
            Expression.Convert(target, method.DeclaringType!),
            method,
            ps.Select((p, i) => Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)));
        return Expression.Lambda<Action<object, object?[]>>(call, target, args).Compile();
    }

    /// <summary>Whether these arguments fit this method's parameters as they stand (no conversions).</summary>
    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = Parameters[i];
            var a = args[i];
            if (a is null)
            {
                // Null fits reference types and Nullable value types; a plain int or Vector3 can't
                // hold it.
                if (p.IsValueType && Nullable.GetUnderlyingType(p) is null) return false;
                continue;
            }
            if (!p.IsInstanceOfType(a)) return false;
        }
        return true;
    }

    /// <summary>
    /// Expects arguments that Accepts has approved. The info goes into a copy one element longer,
    /// so the caller's array is unchanged and can serve several targets.
    /// </summary>
    public void Invoke(object target, object?[] args, RpcInfo info)
    {
        if (WantsInfo)
        {
            var all = new object?[args.Length + 1];
            args.CopyTo(all, 0);
            all[^1] = info;
            _invoke(target, all);
        }
        else _invoke(target, args);
    }
}
