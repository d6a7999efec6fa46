using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>How a canvas is placed on the window.</summary>
public enum CanvasMode
{
    /// <summary>Covers the window; laid out against the 1280×720 reference and scaled uniformly to fit.</summary>
    Screen,
    /// <summary>Follows a point in the world (a tank's name and bars) and keeps its size on screen.</summary>
    World,
}

/// <summary>
/// The root of a widget tree. Screen canvases are drawn after the world, in <see cref="SortOrder"/> (then creation)
/// order, world canvases before them. A canvas inside another canvas's tree is an ordinary node of that tree.
/// Engine thread only.
/// </summary>
public sealed class Canvas : Widget
{
    private static long _lastId;

    internal long Id { get; } = Interlocked.Increment(ref _lastId);

    public CanvasMode Mode { get; set; } = CanvasMode.Screen;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>World mode: the object followed; none follows this canvas's own object.</summary>
    public Transform? Follow { get; set; }

    /// <summary>World mode: offset from the followed object's position, world units.</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>World mode: size on screen relative to a screen canvas widget of the same size (1 = same).</summary>
    public float WorldScale { get; set; } = 1f;

    /// <summary>
    /// World mode: maps a world point to window pixels (none when it is behind the view). When unset, the system's
    /// projection is used (the main camera's). Tests set this to place a world canvas without a camera.
    /// </summary>
    public Func<Vector3, Vector2?>? Projector { get; set; }

    /// <summary>World mode: the world point the canvas's pivot is drawn at.</summary>
    public Vector3 WorldPoint => (Follow ?? Transform).Position + WorldOffset;

    public Canvas() => RaycastTarget = false;

    protected internal override void OnEnable() => UiSystem.For(Engine).AddCanvas(this);

    protected internal override void OnDisable() => UiSystem.For(Engine).RemoveCanvas(this);
}
