using System.Collections.Concurrent;
using System.Reflection;

namespace Zerin.Platform;

/// <summary>Which frame hooks a component type overrides and its named operations, found once per type (at its first
/// instance) so empty hooks cost nothing and a later message only looks up.</summary>
internal sealed class ComponentKind
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    /// <summary>The type's parameterless operations by name (named messages, delayed calls).</summary>
    public IReadOnlyDictionary<string, Action<object>> Messages { get; private init; } = null!;

    public static ComponentKind Of(Type type) => Cache.GetOrAdd(type, t => new ComponentKind
    {
        HasUpdate = Overrides(t, "Update"),
        HasFixedUpdate = Overrides(t, "FixedUpdate"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
        Messages = MessageMethods.Of(t),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
