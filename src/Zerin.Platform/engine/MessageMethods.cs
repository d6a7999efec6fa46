using System.Collections.Concurrent;
using System.Reflection;

namespace Zerin.Platform;

/// <summary>
/// Parameterless operations found by name on a component type (named messages, delayed calls).
/// Looked up once per type and name, then called through a delegate without allocating.
/// </summary>
internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();
    private static readonly MethodInfo WrapMethod = typeof(MessageMethods).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The operation <paramref name="name"/> of <paramref name="type"/> or its bases, or none.</summary>
    public static Action<object>? Find(Type type, string name) => Cache.GetOrAdd((type, name), key =>
    {
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void))
                return (Action<object>)WrapMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        }
        return null;
    });

    private static Action<object> Wrap<T>(MethodInfo m) where T : class
    {
        var call = (Action<T>)m.CreateDelegate(typeof(Action<T>));
        return o => call((T)o);
    }
}
