namespace Zerin.Platform.Physics;

/// <summary>
/// Layer names and the layer collision matrix of one physics world. A layer is the <see cref="SceneObject.Layer"/>
/// (0 to 31) of a collider's scene object. Every pair of layers collides until told otherwise. Engine thread only;
/// a change takes effect from the next physics step (contacts) or the next query.
/// </summary>
public sealed class PhysicsLayers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    /// <summary>The layer every new scene object starts on.</summary>
    public const int Default = 0;

    /// <summary>A layer the default ray and sphere cast mask leaves out.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask casts use when none is given: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private readonly uint[] _rows = new uint[Count];
    private readonly string[] _names = new string[Count];

    public PhysicsLayers()
    {
        Array.Fill(_rows, uint.MaxValue);
        Array.Fill(_names, "");
        _names[Default] = "Default";
        _names[IgnoreRaycast] = "Ignore Raycast";
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (contacts and trigger entries).</summary>
    public bool Collides(int a, int b) => (_rows[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Lets the two layers touch or keeps them apart; symmetric. Throws for a layer outside 0..31.</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        Check(a); Check(b);
        if (collide) { _rows[a] |= 1u << b; _rows[b] |= 1u << a; }
        else { _rows[a] &= ~(1u << b); _rows[b] &= ~(1u << a); }
    }

    /// <summary>The mask of one layer.</summary>
    public static int Mask(int layer) { Check(layer); return 1 << layer; }

    /// <summary>The mask of several layers.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int m = 0;
        foreach (var l in layers) m |= Mask(l);
        return m;
    }

    /// <summary>Names a layer (an empty name clears it).</summary>
    public void SetName(int layer, string name) { Check(layer); _names[layer] = name ?? ""; }

    /// <summary>The name of a layer, empty when it has none.</summary>
    public string LayerToName(int layer) { Check(layer); return _names[layer]; }

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    private static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
    }
}
