namespace Zerin.Platform.Net;

/// <summary>
/// A replicated key-value table (player or room properties). Values are wire values: bool, byte,
/// short, int, float, double, string, Vector3, Quaternion, arrays of them, or null (removes the key in
/// an update). Keys compare ordinally.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    /// <summary>An empty table.</summary>
    public PropertyTable() : base(StringComparer.Ordinal) { }

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> source) : base(StringComparer.Ordinal)
    {
        foreach (var kv in source) this[kv.Key] = kv.Value;
    }

    /// <summary>The value of <paramref name="key"/>, or null when absent.</summary>
    public object? Get(string key) => TryGetValue(key, out var v) ? v : null;

    /// <summary>Merges an update: null values remove their keys.</summary>
    internal void Merge(Dictionary<string, object?> update)
    {
        // The dictionary's own enumerator: walking it as an interface would box one per update.
        foreach (var kv in update)
        {
            if (kv.Value is null) Remove(kv.Key);
            else this[kv.Key] = kv.Value;
        }
    }

    /// <inheritdoc cref="Merge(Dictionary{string, object?})"/>
    internal void Merge(IEnumerable<KeyValuePair<string, object?>> update)
    {
        foreach (var kv in update)
        {
            if (kv.Value is null) Remove(kv.Key);
            else this[kv.Key] = kv.Value;
        }
    }
}
