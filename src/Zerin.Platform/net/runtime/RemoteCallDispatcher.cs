using System.Collections.Concurrent;
using System.Reflection;

namespace Zerin.Platform.Net;

/// <summary>Finds and runs remote-call methods by name, with the lookup cached per component type.</summary>
internal static class RemoteCallDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    private static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), key =>
    {
        var found = new List<MethodInfo>();
        var seen = new HashSet<string>();
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetCustomAttribute<RemoteCallAttribute>(true) == null) continue;
                // An override is found once, at its most derived declaration.
                var signature = string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName));
                if (seen.Add(signature)) found.Add(m);
            }
        }
        return found.ToArray();
    });

    /// <summary>
    /// Runs <paramref name="method"/> on every component of <paramref name="target"/> (active or not)
    /// that has a matching remote-call method. Returns false when none had one.
    /// </summary>
    public static bool Invoke(SceneObject target, string method, object?[] args, NetMessageInfo info, Logger log)
    {
        bool any = false;
        bool nameFound = false;
        var components = target.Components.ToArray();
        foreach (var component in components)
        {
            if (component.IsDestroyed) continue;
            var candidates = Find(component.GetType(), method);
            if (candidates.Length == 0) continue;
            nameFound = true;
            foreach (var m in candidates)
            {
                if (!TryBind(m, args, info, out var bound)) continue;
                any = true;
                try
                {
                    m.Invoke(component, bound);
                }
                catch (TargetInvocationException e)
                {
                    log.Error($"remote call {method} on {component} failed: {e.InnerException}");
                }
                break;
            }
        }
        if (!any)
        {
            string types = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
            log.Warning(nameFound
                ? $"remote call {method}({types}) on '{target.Name}': no method takes these arguments"
                : $"remote call {method} on '{target.Name}': no component has a [RemoteCall] method of that name");
        }
        return any;
    }

    private static bool TryBind(MethodInfo m, object?[] args, NetMessageInfo info, out object?[] bound)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        bound = [];
        if (n != args.Length) return false;
        for (int i = 0; i < n; i++)
        {
            var pt = ps[i].ParameterType;
            var a = args[i];
            if (a == null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) == null : !pt.IsInstanceOfType(a)) return false;
        }
        bound = new object?[ps.Length];
        Array.Copy(args, bound, n);
        if (wantsInfo) bound[^1] = info;
        return true;
    }
}
