using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>
/// Splits the sun's casters into scenery, drawn once into a kept shadow map, and movers, drawn over a copy of it every
/// frame; and says when the kept map is stale. The kept map covers a box wider than the fitted one by
/// <see cref="MarginShare"/> of its size on every side, with the same texel size, so the camera can glide a good way
/// before the map must be redrawn, and shadows look the same as with a map of just the fitted box.
/// </summary>
/// <remarks>
/// A caster counts as scenery once it has held still for <see cref="SettleFrames"/> frames, has no rigid body on it or
/// above it, and is not marked <see cref="MeshRenderer.Dynamic"/>. Once it moves it stays a mover: what moved once
/// will likely move again, and every move of scenery would cost a full redraw.
/// </remarks>
public sealed class ShadowCasterCache
{
    /// <summary>How much of the fitted box's size the kept box adds on each side.</summary>
    public const float MarginShare = 0.125f;

    /// <summary>Frames a new caster must hold still before it joins the scenery.</summary>
    public const int SettleFrames = 30;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<(MeshRenderer Renderer, Mesh Mesh, int MeshVersion)> _drawn = new();
    private readonly List<MeshRenderer> _gone = new();
    private int _frame;
    private bool _valid;

    /// <summary>The casters drawn into the kept map (valid after <see cref="Update"/>).</summary>
    public List<MeshRenderer> Scenery { get; } = new();

    /// <summary>The casters drawn every frame on top.</summary>
    public List<MeshRenderer> Movers { get; } = new();

    /// <summary>The box the kept map (and so the frame's map) is drawn with.</summary>
    public ShadowFrustum Box { get; private set; }

    /// <summary>Texels across the kept map for a fitted map of <paramref name="fittedSize"/> texels.</summary>
    public static int MapSize(int fittedSize) => fittedSize + 2 * Margin(fittedSize);

    private static int Margin(int fittedSize) => (int)MathF.Round(fittedSize * MarginShare);

    /// <summary>Forgets the kept map (a lost target, another scene): the next update redraws it.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Sorts this frame's casters and moves the kept box if <paramref name="fitted"/> left it. Returns whether the kept
    /// map must be redrawn from <see cref="Scenery"/>.
    /// </summary>
    /// <param name="casters">The renderers that throw a shadow this frame (visible, opaque, with a mesh).</param>
    /// <param name="fitted">The box fitted to the camera this frame, for a map of <paramref name="fittedSize"/> texels.</param>
    public bool Update(IReadOnlyList<MeshRenderer> casters, ShadowFrustum fitted, int fittedSize)
    {
        _frame++;
        Scenery.Clear();
        Movers.Clear();
        foreach (var r in casters)
        {
            int version = r.Transform.Version;
            if (!_entries.TryGetValue(r, out var e))
            {
                e = new Entry(version, _frame, Fixed(r));
            }
            else if (e.Version != version)
            {
                e = e with { Version = version, Moved = true };
            }
            e = e with { LastSeen = _frame };
            _entries[r] = e;
            bool scenery = !e.Moved && !e.Dynamic && !r.Dynamic && _frame - e.Since >= SettleFrames;
            (scenery ? Scenery : Movers).Add(r);
        }
        Forget();

        bool stale = !_valid || !Holds(Box, fitted, fittedSize);
        if (stale) Box = Widen(fitted, fittedSize);
        stale |= !SameScenery();
        _valid = true;
        return stale;
    }

    /// <summary>The fitted box widened by the margin on every side, across and along the light.</summary>
    public static ShadowFrustum Widen(ShadowFrustum fitted, int fittedSize)
    {
        float margin = fitted.TexelSize(fittedSize) * Margin(fittedSize);
        return fitted with { Extent = fitted.Extent + 2 * margin, Back = fitted.Back + margin, Far = fitted.Far + 2 * margin };
    }

    /// <summary>Whether a kept box still covers <paramref name="fitted"/> with the same texel size and light.</summary>
    public static bool Holds(ShadowFrustum kept, ShadowFrustum fitted, int fittedSize)
    {
        if (kept.Direction != fitted.Direction || kept.Extent != Widen(fitted, fittedSize).Extent) return false;
        var offset = kept.ToLight(fitted.Center);
        float room = (kept.Extent - fitted.Extent) / 2;
        float near = -kept.Back, far = kept.Far - kept.Back;
        return MathF.Abs(offset.X) <= room + 1e-4f && MathF.Abs(offset.Y) <= room + 1e-4f
            && offset.Z - fitted.Back >= near - 1e-4f && offset.Z - fitted.Back + fitted.Far <= far + 1e-4f;
    }

    // A body on it or on anything above it moves it.
    private static bool Fixed(MeshRenderer r) => r.SceneObject.GetComponentInParent<Physics.RigidBody>() == null;

    private bool SameScenery()
    {
        bool same = _drawn.Count == Scenery.Count;
        for (int i = 0; same && i < Scenery.Count; i++)
        {
            var (r, mesh, version) = _drawn[i];
            same = r == Scenery[i] && mesh == r.Mesh && version == mesh.Version;
        }
        if (same) return true;
        _drawn.Clear();
        foreach (var r in Scenery) _drawn.Add((r, r.Mesh!, r.Mesh!.Version));
        return false;
    }

    // Casters unseen for a while (destroyed, hidden) are dropped, so a pool that reuses them starts them afresh.
    private void Forget()
    {
        if (_frame % SettleFrames != 0) return;
        foreach (var (r, e) in _entries)
            if (_frame - e.LastSeen > SettleFrames) _gone.Add(r);
        foreach (var r in _gone) _entries.Remove(r);
        _gone.Clear();
    }

    private readonly record struct Entry(int Version, int Since, bool Fixed)
    {
        public bool Moved { get; init; }
        public int LastSeen { get; init; }
        public bool Dynamic => !Fixed;
    }
}
