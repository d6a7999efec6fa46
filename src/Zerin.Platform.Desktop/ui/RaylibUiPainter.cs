/*
 * Draws interface shapes, text and clip regions by turning each call straight into raylib draw
 * calls, with rectangles and colours converted by small helpers on the way. The same loaded fonts
 * serve both measuring and drawing, so the UI system's text sizes come from what is painted. The
 * clip stack is the state that changes between calls: a push narrows the current region and a pop
 * brings back the one before, so the two must be paired around the drawing they limit.
 */
using System.Numerics;
using Raylib_cs;
using Zerin.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Zerin.Platform.Desktop.UI;

/// <summary>
/// Paints widgets with raylib in window pixels (desktop host only: needs the window). Owns the interface fonts,
/// loaded on first use. Engine thread only.
/// </summary>
public sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly Fonts _fonts;
    /// <summary>
    /// Each entry is already cut to the ones beneath it, so the top alone is the region in force.
    /// </summary>
    private readonly Stack<UiRect> _clips = new();

    /// <summary>Loads the interface fonts and gives <paramref name="system"/> their text measure.</summary>
    public RaylibUiPainter(UiSystem system)
    {
        _fonts = Fonts.Load(system.Engine.Log);
        system.TextMeasurer = _fonts.Measurer;
    }

    public ITextMeasurer Measurer => _fonts.Measurer;

    public Fonts Fonts => _fonts;

    public void FillRect(UiRect r, Platform.Color c) => Raylib.DrawRectangleRec(Rec(r), Col(c));

    public void FillRoundedRect(UiRect r, float radius, Platform.Color c)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0) return;
        // raylib takes roundness as a fraction of half the shorter side, not pixels: radius 5 on a
        // 40 by 20 rectangle gives 2 * 5 / 20 = 0.5. A radius past half the side clamps to 1.
        float roundness = Math.Clamp(2 * radius / shorter, 0f, 1f);
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(Rec(r), Col(c));
        else Raylib.DrawRectangleRounded(Rec(r), roundness, 8, Col(c));
    }

    public void FillCircle(Vector2 center, float radius, Platform.Color c) => Raylib.DrawCircleV(center, radius, Col(c));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Platform.Color color)
    {
        // raylib wants counter-clockwise order on screen; accept either
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down, a negative cross product is counter-clockwise on screen: (0,0),
        // (0,10), (10,0) gives -100 and is drawn as passed.
        if (cross < 0) Raylib.DrawTriangle(a, b, c, Col(color));
        else Raylib.DrawTriangle(a, c, b, Col(color));
    }

    public void StrokeRect(UiRect r, float radius, float thickness, Platform.Color c)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0) return;
        float roundness = Math.Clamp(2 * radius / shorter, 0f, 1f);
        if (roundness <= 0.001f) Raylib.DrawRectangleLinesEx(Rec(r), thickness, Col(c));
        else Raylib.DrawRectangleRoundedLinesEx(Rec(r), roundness, 8, thickness, Col(c));
    }

    /// <summary>
    /// The stroke grows inward from the radius; a thickness beyond the radius fills the disc.
    /// </summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Platform.Color c) =>
        Raylib.DrawRing(center, MathF.Max(0, radius - thickness), radius, 0, 360, 48, Col(c));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Platform.Color c) => Raylib.DrawLineEx(from, to, thickness, Col(c));

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Platform.Color c)
    {
        if (text.Length == 0) return;
        Raylib.DrawTextEx(_fonts.For(pixelSize), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), pixelSize,
            _fonts.Spacing(pixelSize), Col(c));
    }

    public void PushClip(UiRect r)
    {
        if (_clips.Count > 0) r = Intersect(_clips.Peek(), r);
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // raylib holds one scissor rectangle, not a stack, so the enclosing clip has to be set
        // again.
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    public void Dispose() => _fonts.Dispose();

    private static void Scissor(UiRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(MathF.Max(0, r.Width)), (int)MathF.Ceiling(MathF.Max(0, r.Height)));

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        // Rectangles that don't meet would give a negative size; spans 0 to 10 and 20 to 30 give
        // 10 - 20, held at 0, an empty clip.
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Rectangle Rec(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor Col(Platform.Color c) =>
        new(Platform.Color.ToByte(c.R), Platform.Color.ToByte(c.G), Platform.Color.ToByte(c.B), Platform.Color.ToByte(c.A));
}
