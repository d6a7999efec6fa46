using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>An axis-aligned rectangle; origin at the top left, Y grows downward (screen convention).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Whether <paramref name="p"/> lies inside; the left and top edges count, the right and bottom do not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>This rectangle scaled by <paramref name="scale"/> about the fixed point <paramref name="about"/>.</summary>
    public UiRect ScaledAbout(Vector2 about, Vector2 scale) =>
        new(about.X + (X - about.X) * scale.X, about.Y + (Y - about.Y) * scale.Y, Width * scale.X, Height * scale.Y);

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
