using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// What widgets draw with, in window pixels. The desktop host paints with raylib; tests use
/// <see cref="RecordingUiPainter"/>. Engine thread only.
/// </summary>
public interface IUiPainter
{
    /// <summary>Measures text in pixels for the font this painter draws with.</summary>
    ITextMeasurer Measurer { get; }

    void FillRect(UiRect rect, Color color);
    /// <summary><paramref name="radius"/> in pixels; clamped to half the shorter side.</summary>
    void FillRoundedRect(UiRect rect, float radius, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void StrokeRect(UiRect rect, float radius, float thickness, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws one line of text with its top left at <paramref name="topLeft"/>; <paramref name="pixelSize"/> is the font size.</summary>
    void DrawText(string text, Vector2 topLeft, float pixelSize, Color color);
    /// <summary>Limits drawing to <paramref name="rect"/> until the matching <see cref="PopClip"/>.</summary>
    void PushClip(UiRect rect);
    void PopClip();
}

/// <summary>What a widget gets when it draws.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IUiPainter painter, UiSystem system)
    {
        Painter = painter;
        System = system;
    }

    public IUiPainter Painter { get; }
    public UiSystem System { get; }

    /// <summary>Real seconds since start, for caret blinking.</summary>
    public double RealTime => System.Engine.Time.RealtimeSinceStartup;
}

/// <summary>One drawing call recorded by <see cref="RecordingUiPainter"/>.</summary>
public readonly record struct PaintCall(string Kind, UiRect Rect, Color Color, string? Text);

/// <summary>A painter that only records calls, so headless tests can see what would be drawn and where.</summary>
public sealed class RecordingUiPainter : IUiPainter
{
    public List<PaintCall> Calls { get; } = new();
    public ITextMeasurer Measurer { get; init; } = FallbackTextMeasurer.Instance;

    public void FillRect(UiRect rect, Color color) => Calls.Add(new("rect", rect, color, null));
    public void FillRoundedRect(UiRect rect, float radius, Color color) => Calls.Add(new("rounded", rect, color, null));
    public void FillCircle(Vector2 center, float radius, Color color) =>
        Calls.Add(new("circle", new UiRect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color, null));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        float x1 = MathF.Max(a.X, MathF.Max(b.X, c.X)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        Calls.Add(new("triangle", new UiRect(x0, y0, x1 - x0, y1 - y0), color, null));
    }
    public void StrokeRect(UiRect rect, float radius, float thickness, Color color) => Calls.Add(new("stroke", rect, color, null));
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) =>
        Calls.Add(new("ring", new UiRect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color, null));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Calls.Add(new("line", new UiRect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, null));
    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) =>
        Calls.Add(new("text", new UiRect(topLeft.X, topLeft.Y, Measurer.MeasureWidth(text, pixelSize), pixelSize), color, text));
    public void PushClip(UiRect rect) => Calls.Add(new("clip", rect, Color.Clear, null));
    public void PopClip() => Calls.Add(new("unclip", default, Color.Clear, null));
}
