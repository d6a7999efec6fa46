using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// The interface of one engine: lays out the canvases, routes pointers and the keyboard map to widgets (frame
/// phase 4) and draws the canvases (desktop host). Created on first use through <see cref="For"/>.
/// Layout and hit testing work without a window; text is then measured with <see cref="FallbackTextMeasurer"/>.
/// Engine thread only.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private IUiPainter? _painter;
    private readonly List<Canvas> _ordered = new();
    private readonly List<Widget> _widgetScratch = new();
    private bool _orderDirty = true;

    /// <summary>The interface system of <paramref name="engine"/>, added on first use.</summary>
    public static UiSystem For(Engine engine) => engine.GetOrAddSystem(() => new UiSystem());

    /// <summary>Window size in pixels used by the last layout.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>Window pixels per canvas unit of screen canvases, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Measures text for layout; the desktop host sets the loaded fonts' measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FallbackTextMeasurer.Instance;

    /// <summary>
    /// Projects world points for world canvases that have no projector of their own. When unset, the main camera's
    /// projection at the current screen size is used.
    /// </summary>
    public Func<Vector3, Vector2?>? WorldToScreen { get; set; }

    /// <summary>Screen canvases and world canvases in drawing order (world ones first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { EnsureOrder(); return _ordered; }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _orderDirty = true;
    }

    protected internal override void OnInput()
    {
        RefreshLayout(Engine.Input.ScreenSize);
        ProcessInput();
    }

    protected internal override void DrawScreen(RenderView view)
    {
        RefreshLayout(view.ScreenSize);
        _painter ??= Engine.Backends.CreateUiPainter?.Invoke(this);
        if (_painter != null) Draw(_painter);
    }

    protected internal override void Shutdown()
    {
        (_painter as IDisposable)?.Dispose();
        _painter = null;
    }

    /// <summary>Lays out every canvas for a window of <paramref name="screenSize"/> pixels.</summary>
    public void RefreshLayout(Vector2 screenSize)
    {
        if (screenSize.X < 1 || screenSize.Y < 1) screenSize = new Vector2(MathF.Max(screenSize.X, 1), MathF.Max(screenSize.Y, 1));
        ScreenSize = screenSize;
        ScaleFactor = CanvasScaling.ScaleFactor(screenSize, CanvasScaling.Reference);
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!IsRootCanvas(canvas)) continue;
            LayoutCanvas(canvas);
        }
    }

    /// <summary>Lays out again at the last screen size (after the game moved widgets in this frame).</summary>
    public void RefreshLayout() => RefreshLayout(ScreenSize);

    /// <summary>Draws every canvas, then open dropdown lists, with <paramref name="painter"/>.</summary>
    public void Draw(IUiPainter painter)
    {
        TextMeasurer = painter.Measurer;
        var context = new UiDrawContext(painter, this);
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!IsRootCanvas(canvas) || !canvas.RectTransform.IsLaidOut) continue;
            DrawNode(canvas.SceneObject, context);
        }
        if (_openDropdown != null && _openDropdown.IsActiveAndEnabled) _openDropdown.DrawList(context);
        DrawGamepadFocus(painter);
    }

    /// <summary>The object whose widget is topmost under <paramref name="screenPoint"/>, or none.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            if (!IsRootCanvas(c) || !c.IsActiveAndEnabled || !c.RectTransform.IsLaidOut) continue;
            SceneObject? hit = RaycastNode(c.SceneObject, c.SceneObject, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    private void EnsureOrder()
    {
        if (!_orderDirty) return;
        _ordered.Clear();
        _ordered.AddRange(_canvases);
        _ordered.Sort((a, b) =>
        {
            int mode = (a.Mode == CanvasMode.World ? 0 : 1) - (b.Mode == CanvasMode.World ? 0 : 1);
            if (mode != 0) return mode;
            int order = a.SortOrder.CompareTo(b.SortOrder);
            return order != 0 ? order : a.Id.CompareTo(b.Id);
        });
        _orderDirty = false;
    }

    /// <summary>Call after changing a canvas's <see cref="Canvas.SortOrder"/> or mode.</summary>
    public void InvalidateOrder() => _orderDirty = true;

    private static bool IsRootCanvas(Canvas canvas) => canvas.SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    private void LayoutCanvas(Canvas canvas)
    {
        RectTransform rt = canvas.RectTransform;
        float k = ScaleFactor;
        UiRect root;
        if (canvas.Mode == CanvasMode.Screen)
        {
            root = new UiRect(0, 0, ScreenSize.X / k, ScreenSize.Y / k);
        }
        else
        {
            k *= canvas.WorldScale;
            Vector2? p = Project(canvas);
            if (p is not { } pixel || !float.IsFinite(pixel.X) || !float.IsFinite(pixel.Y))
            {
                rt.IsLaidOut = false;
                return;
            }
            Vector2 size = rt.SizeDelta;
            Vector2 origin = pixel / k - size * rt.Pivot;
            root = new UiRect(origin.X, origin.Y, size.X, size.Y);
        }
        LayoutNode(canvas.SceneObject, rt, root, Vector2.Zero, k, 1f);
    }

    private Vector2? Project(Canvas canvas)
    {
        Vector3 world = canvas.WorldPoint;
        if (canvas.Projector != null) return canvas.Projector(world);
        if (WorldToScreen != null) return WorldToScreen(world);
        return Rendering.Camera.Main(Engine)?.WorldToScreenPoint(world, ScreenSize);
    }

    private static void LayoutNode(SceneObject node, RectTransform? rt, UiRect rect, Vector2 offset, float k, float alpha)
    {
        float s = 1f;
        if (rt != null)
        {
            s = rt.Scale;
            alpha *= Math.Clamp(rt.Alpha, 0f, 1f);
            Vector2 pivot = rect.Position + rect.Size * rt.Pivot;
            offset += k * (1 - s) * pivot;
            k *= s;
            rt.Rect = rect;
            rt.ScreenRect = new UiRect(offset.X + k * rect.X, offset.Y + k * rect.Y, k * rect.Width, k * rect.Height);
            rt.PixelScale = k;
            rt.EffectiveAlpha = alpha;
            rt.IsLaidOut = true;
        }
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            RectTransform? crt = child.GetComponent<RectTransform>();
            UiRect childRect = crt == null ? rect : AnchorLayout.Place(rect, crt.AnchorMin, crt.AnchorMax, crt.Pivot, crt.AnchoredPosition, crt.SizeDelta);
            LayoutNode(child, crt, childRect, offset, k, alpha);
        }
    }

    private void DrawNode(SceneObject node, UiDrawContext context)
    {
        int start = _widgetScratch.Count;
        node.GetComponents(_widgetScratch);
        int end = _widgetScratch.Count;
        for (int i = start; i < end; i++)
        {
            Widget w = _widgetScratch[i];
            if (!w.IsActiveAndEnabled) continue;
            try { w.Draw(context); }
            catch (Exception e) { Log.Error($"{w} failed to draw: {e}"); }
        }
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (child.ActiveInHierarchy) DrawNode(child, context);
        }
        for (int i = start; i < end; i++)
        {
            Widget w = _widgetScratch[i];
            if (!w.IsActiveAndEnabled) continue;
            try { w.DrawAfterChildren(context); }
            catch (Exception e) { Log.Error($"{w} failed to draw: {e}"); }
        }
        _widgetScratch.RemoveRange(start, end - start);
    }

    private SceneObject? RaycastNode(SceneObject node, SceneObject root, Vector2 point)
    {
        if (!node.ActiveInHierarchy) return null;
        var children = node.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            SceneObject? hit = RaycastNode(children[i].SceneObject, root, point);
            if (hit != null) return hit;
        }
        return IsHitByPointer(node, root, point) ? node : null;
    }

    private bool IsHitByPointer(SceneObject node, SceneObject root, Vector2 point)
    {
        bool onWidget = false;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget w && w.RaycastTarget && w.IsActiveAndEnabled && w.RectTransform.IsLaidOut && w.ContainsScreenPoint(point))
            {
                onWidget = true;
                break;
            }
        }
        return onWidget && PassesFilters(node, root, point);
    }

    // The filters of the widget and of every widget above it up to the canvas must all accept the point.
    private static bool PassesFilters(SceneObject node, SceneObject root, Vector2 point)
    {
        for (SceneObject? o = node; o != null; o = o == root ? null : o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is not IHitFilter filter || !c.Enabled || c.IsDestroyed) continue;
                bool valid;
                try { valid = filter.IsHitValid(point); }
                catch (Exception e) { Log.Error($"{c} hit filter failed: {e}"); valid = false; }
                if (!valid) return false;
            }
        }
        return true;
    }
}
