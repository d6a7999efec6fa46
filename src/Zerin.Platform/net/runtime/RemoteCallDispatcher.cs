using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zerin.Platform.Net;

/// <summary>
/// Finds and runs remote-call methods by wire name, with each component type's calls looked up once.
/// Arguments bind when their value survives the conversion to the parameter's type unchanged (see
/// <see cref="TryConvert"/>); anything else drops the call with a warning. Methods run through
/// invokers compiled with the type's table, on lent argument arrays: a call whose values need no new box
/// allocates nothing, its second call included (a reflection invoker builds its fast path there).
/// </summary>
internal static class RemoteCallDispatcher
{
    private static readonly ConcurrentDictionary<Type, CallTable> Tables = new();

    /// <summary>A component type's remote calls by wire name, and the wire names claimed more than once.</summary>
    private sealed class CallTable
    {
        public Dictionary<string, RemoteMethod> Methods { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> Clashes { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>A remote call's method with what binding needs, looked up once.</summary>
    private sealed class RemoteMethod
    {
        public RemoteMethod(MethodInfo method, bool lendArrays)
        {
            Method = method;
            LendArrays = lendArrays;
            Parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
            WantsInfo = Parameters.Length > 0 && Parameters[^1] == typeof(NetMessageInfo);
            Arguments = WantsInfo ? Parameters.Length - 1 : Parameters.Length;
            Invoker = Compile(method, Parameters);
        }

        public MethodInfo Method { get; }
        public bool LendArrays { get; }
        public Type[] Parameters { get; }
        public bool WantsInfo { get; }
        public int Arguments { get; }
        public Action<object, object?[]> Invoker { get; }

        /// <summary>(target, args) => ((T)target).Method((P0)args[0], ...), so exceptions arrive unwrapped.</summary>
        private static Action<object, object?[]> Compile(MethodInfo method, Type[] parameters)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var args = Expression.Parameter(typeof(object?[]), "args");
            var values = parameters.Select((type, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), type));
            var call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, values);
            return Expression.Lambda<Action<object, object?[]>>(call, target, args).Compile();
        }
    }

    /// <summary>The wire names <paramref name="type"/>'s remote calls answer to (its table is built here if new).</summary>
    public static IEnumerable<string> WireNames(Type type) => Tables.GetOrAdd(type, Build).Methods.Keys;

    private static CallTable Build(Type type)
    {
        var byName = new Dictionary<string, List<(MethodInfo Method, bool Lend)>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = m.GetCustomAttribute<RemoteCallAttribute>(true);
                if (mark == null || m.IsGenericMethodDefinition) continue;
                // An override is found once, at its most derived declaration.
                if (!seen.Add(m.GetBaseDefinition())) continue;
                string name = mark.Name ?? m.Name;
                if (!byName.TryGetValue(name, out var list)) byName[name] = list = new();
                list.Add((m, mark.LendArrays));
            }
        }
        var table = new CallTable();
        foreach (var (name, methods) in byName)
        {
            if (methods.Count == 1)
            {
                table.Methods[name] = new RemoteMethod(methods[0].Method, methods[0].Lend);
                continue;
            }
            string all = string.Join(", ", methods.Select(m => $"{m.Method.Name}({string.Join(", ", m.Method.GetParameters().Select(p => p.ParameterType.Name))})"));
            table.Clashes[name] = $"{type.Name} has {methods.Count} [RemoteCall] methods named \"{name}\" ({all}); give each its own name with [RemoteCall(\"...\")]";
        }
        return table;
    }

    /// <summary>
    /// Runs <paramref name="method"/> on every component of <paramref name="target"/> (active or not)
    /// that has a remote call of that wire name taking these arguments. Returns false when none ran.
    /// </summary>
    /// <param name="lent">Arrays among <paramref name="args"/> that are only lent: a method that does not say
    /// <see cref="RemoteCallAttribute.LendArrays"/> gets copies of them.</param>
    public static bool Invoke(SceneObject target, string method, object?[] args, NetMessageInfo info, Logger log, List<Array>? lent = null)
    {
        bool any = false;
        bool nameFound = false;
        bool clashed = false;
        string? refusal = null;
        // A call may add or remove components: walk a copy.
        var components = ArgumentPool.RentList();
        components.AddRange(target.Components);
        try
        {
            foreach (var component in components)
            {
                if (component.IsDestroyed) continue;
                var table = Tables.GetOrAdd(component.GetType(), Build);
                if (table.Clashes.TryGetValue(method, out var clash))
                {
                    clashed = true;
                    log.Error($"remote call {method} on '{target.Name}' dropped: {clash}");
                    continue;
                }
                if (!table.Methods.TryGetValue(method, out var m)) continue;
                nameFound = true;
                var bound = ArgumentPool.Rent(m.Parameters.Length);
                try
                {
                    if (!TryBind(m, args, info, lent, bound, out var why))
                    {
                        refusal ??= $"{component.GetType().Name}.{m.Method.Name} {why}";
                        continue;
                    }
                    any = true;
                    try { m.Invoker(component, bound); }
                    catch (Exception e) { log.Error($"remote call {method} on {component} failed: {e}"); }
                }
                finally
                {
                    ArgumentPool.Return(bound);
                }
            }
        }
        finally
        {
            ArgumentPool.Return(components);
        }
        if (!any && !clashed)
        {
            string types = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
            log.Warning(nameFound
                ? $"remote call {method}({types}) on '{target.Name}' dropped: {refusal}"
                : $"remote call {method} on '{target.Name}': no component has a [RemoteCall] method of that name");
        }
        return any;
    }

    private static bool TryBind(RemoteMethod m, object?[] args, NetMessageInfo info, List<Array>? lent, object?[] bound, out string why)
    {
        var ps = m.Parameters;
        int n = m.Arguments;
        why = "";
        if (n != args.Length)
        {
            why = $"takes {n} arguments, not {args.Length}";
            return false;
        }
        for (int i = 0; i < n; i++)
        {
            var arg = args[i];
            if (!m.LendArrays && arg is Array borrowed && lent != null && lent.Contains(borrowed)) arg = borrowed.Clone();
            if (TryConvert(arg, ps[i], out bound[i])) continue;
            why = $"cannot take argument {i + 1} ({args[i]?.GetType().Name ?? "null"} {Show(args[i])}) as {ps[i].Name}";
            return false;
        }
        if (m.WantsInfo) bound[^1] = info;
        return true;
    }

    private static string Show(object? value) => value switch
    {
        null => "null",
        Array a => $"[{a.Length}]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Converts a received value to a parameter type: exact types as they are; integers to any
    /// integer type that holds the value; integers to float or double when the value is exact there,
    /// and float to double. Never from a floating type to an integer, nor double to float (0.5 would
    /// pass where 0.1 fails), nor between bools, strings and numbers. A one-dimensional array converts
    /// when each element does. Null fits reference types and nullables.
    /// </summary>
    internal static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = value;
        var underlying = Nullable.GetUnderlyingType(type);
        if (value == null) return !type.IsValueType || underlying != null;
        if (type.IsInstanceOfType(value)) return true;
        var target = underlying ?? type;
        if (value is Array source)
        {
            if (!target.IsArray || target.GetArrayRank() != 1 || source.Rank != 1) return false;
            var element = target.GetElementType()!;
            var result = Array.CreateInstance(element, source.Length);
            for (int i = 0; i < source.Length; i++)
            {
                if (!TryConvertNumber(source.GetValue(i), element, out var e)) return false;
                result.SetValue(e, i);
            }
            converted = result;
            return true;
        }
        return TryConvertNumber(value, target, out converted);
    }

    private static bool TryConvertNumber(object? value, Type target, out object? converted)
    {
        converted = null;
        if (target.IsEnum) return false;
        if (value is float single && target == typeof(double))
        {
            converted = (double)single;
            return true;
        }
        long v;
        switch (value)
        {
            case byte b: v = b; break;
            case short s: v = s; break;
            case int i: v = i; break;
            default: return false;
        }
        converted = Type.GetTypeCode(target) switch
        {
            TypeCode.SByte when v is >= sbyte.MinValue and <= sbyte.MaxValue => (sbyte)v,
            TypeCode.Byte when v is >= byte.MinValue and <= byte.MaxValue => NetBoxes.Byte((byte)v),
            TypeCode.Int16 when v is >= short.MinValue and <= short.MaxValue => NetBoxes.Short((short)v),
            TypeCode.UInt16 when v is >= ushort.MinValue and <= ushort.MaxValue => (ushort)v,
            TypeCode.Int32 => NetBoxes.Int((int)v),
            TypeCode.UInt32 when v >= 0 => (uint)v,
            TypeCode.Int64 => v,
            TypeCode.UInt64 when v >= 0 => (ulong)v,
            TypeCode.Single when (long)(float)v == v => (float)v,
            TypeCode.Double => (double)v,
            _ => null,
        };
        return converted != null;
    }
}
