namespace Zerin.Platform.Rendering;

/// <summary>A rectangle of shadow-map texels: <see cref="X0"/>..<see cref="X1"/> and <see cref="Y0"/>..<see cref="Y1"/>, ends excluded.</summary>
public readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public int Area => Math.Max(0, X1 - X0) * Math.Max(0, Y1 - Y0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>
/// The parts of the frame's shadow map the movers were drawn over. The frame's map is kept from frame to frame; each
/// frame only these parts are put back from the kept scenery map before the movers are drawn again, instead of
/// copying the whole map: on software GL the copy costs by the texel.
/// </summary>
public sealed class ShadowPatches
{
    /// <summary>Texels added around a mover's footprint: its bounds are rounded outwards, and a rasterised edge may
    /// reach a texel past its exact outline.</summary>
    public const int Margin = 2;

    /// <summary>Beyond this share of the map's texels one copy of the whole map is cheaper than many pieces.</summary>
    public const float WholeShare = 0.5f;

    private readonly List<TexelRect> _rects = new();
    private int _area;

    public ShadowPatches(int size) => Size = size;

    /// <summary>Texels across the (square) map.</summary>
    public int Size { get; }

    /// <summary>Whether the whole map must be put back: nothing valid is kept, or the pieces add up to most of it.</summary>
    public bool Whole { get; private set; } = true;

    /// <summary>The pieces to put back (meaningless when <see cref="Whole"/>).</summary>
    public IReadOnlyList<TexelRect> Rects => _rects;

    /// <summary>The whole map must be put back next time (a new kept map, a lost one).</summary>
    public void Invalidate()
    {
        Whole = true;
        _rects.Clear();
        _area = 0;
    }

    /// <summary>Call once the map is put back as <see cref="Rects"/> or <see cref="Whole"/> say: nothing is dirty any more.</summary>
    public void Restored()
    {
        Whole = false;
        _rects.Clear();
        _area = 0;
    }

    /// <summary>Records a mover drawn around texel (<paramref name="u"/>, <paramref name="v"/>) (0..1 across the map)
    /// whose footprint reaches <paramref name="radiusTexels"/> from there.</summary>
    public void Add(float u, float v, float radiusTexels)
    {
        if (Whole) return;
        var rect = Around(u, v, radiusTexels, Size);
        if (rect.IsEmpty) return;
        _rects.Add(rect);
        _area += rect.Area;
        if (_area > WholeShare * Size * Size) Invalidate();
    }

    /// <summary>The texels a footprint may touch, with <see cref="Margin"/>, clamped to the map.</summary>
    public static TexelRect Around(float u, float v, float radiusTexels, int size)
    {
        float cx = u * size, cy = v * size, r = MathF.Max(0, radiusTexels);
        if (!float.IsFinite(cx) || !float.IsFinite(cy) || !float.IsFinite(r)) return new TexelRect(0, 0, size, size);
        static int Clamp(float t, int size) => (int)Math.Clamp(t, 0f, size);
        return new TexelRect(
            Clamp(MathF.Floor(cx - r) - Margin, size), Clamp(MathF.Floor(cy - r) - Margin, size),
            Clamp(MathF.Ceiling(cx + r) + Margin, size), Clamp(MathF.Ceiling(cy + r) + Margin, size));
    }
}
