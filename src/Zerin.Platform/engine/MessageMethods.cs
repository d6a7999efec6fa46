using System.Collections.Concurrent;
using System.Reflection;

namespace Zerin.Platform;

/// <summary>
/// Parameterless operations found by name on a component type (named messages, delayed calls).
/// A type's whole table is made when its first instance is made, so a name sent or delayed later only looks up and
/// calls through a delegate, without allocating.
/// </summary>
internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<object>>> Tables = new();
    private static readonly ConcurrentDictionary<MethodInfo, Action<object>> Calls = new();
    private static readonly MethodInfo WrapMethod = typeof(MessageMethods).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly Func<Type, Dictionary<string, Action<object>>> BuildTable = Build;
    private static readonly Func<MethodInfo, Action<object>> MakeCall = m => (Action<object>)WrapMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;

    /// <summary>Every parameterless operation of <paramref name="type"/> and its bases by name; the most derived
    /// declaration of a name wins. Read-only once made.</summary>
    public static IReadOnlyDictionary<string, Action<object>> Of(Type type) => Tables.GetOrAdd(type, BuildTable);

    private static Dictionary<string, Action<object>> Build(Type type)
    {
        var table = new Dictionary<string, Action<object>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType != typeof(void) || m.ContainsGenericParameters || table.ContainsKey(m.Name) || m.GetParameters().Length != 0) continue;
                // One delegate per slot: it dispatches virtually, so every type overriding the slot shares it.
                table[m.Name] = Calls.GetOrAdd(m.GetBaseDefinition(), MakeCall);
            }
        }
        return table;
    }

    private static Action<object> Wrap<T>(MethodInfo m) where T : class
    {
        var call = (Action<T>)m.CreateDelegate(typeof(Action<T>));
        return o => call((T)o);
    }
}
