using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// An arrow at the screen's edge for every live AI tank out of view, pointing at it, in its slot's colour; the
/// nearer the tank, the larger the arrow. Each arrow is a small triangle of dots, since interface shapes do not turn.
/// Sits on a screen canvas; the director's slots say which tanks and colours there are.
/// </summary>
public sealed class EnemyArrows : Component
{
    /// <summary>Dots of one arrow: along the arrow (back from the tip) and across it, in dot sizes.</summary>
    private static readonly Vector2[] Shape = [new(0, 0), new(1, -0.6f), new(1, 0.6f), new(2, -1.2f), new(2, 0), new(2, 1.2f)];

    public const float Margin = 30f;
    public const float NearSize = 16f, FarSize = 7f;
    public const float NearDistance = 20f, FarDistance = 110f;

    /// <summary>The arena's director; found on the first frame when not set.</summary>
    public GameManager director = null!;
    private readonly List<Image[]> _arrows = new();

    /// <summary>The arrow of AI slot <paramref name="slot"/>: its dots, the tip first.</summary>
    public IReadOnlyList<Image> Arrow(int slot) => _arrows[slot];

    protected override void Start() => director ??= Engine.FindObjectOfType<GameManager>()!;

    protected override void LateUpdate()
    {
        if (director == null) return;
        var bots = director.m_TanksBot;
        while (_arrows.Count < bots.Length) _arrows.Add(BuildArrow(_arrows.Count, bots[_arrows.Count].m_PlayerColor));
        var camera = Camera.Main(Engine);
        var screen = Engine.Input.ScreenSize;
        float scale = UiSystem.For(Engine).ScaleFactor;
        var human = director.m_Tanks.Length > 0 ? director.m_Tanks[0].m_Instance : null;
        for (int i = 0; i < bots.Length; i++)
        {
            var bot = bots[i].m_Instance;
            Vector2? at = bot != null && bot.ActiveInHierarchy && camera != null && scale > 0 && screen.X > 0
                ? camera.WorldToScreenPoint(bot.Transform.Position, screen) / scale
                : null;
            float distance = human != null && bot != null ? Vector3.Distance(human.Transform.Position, bot.Transform.Position) : FarDistance;
            Place(_arrows[i], at, screen / MathF.Max(scale, 1e-6f), distance);
        }
    }

    private Image[] BuildArrow(int slot, Color color)
    {
        var dots = new Image[Shape.Length];
        for (int k = 0; k < dots.Length; k++)
        {
            var dot = Ui.CreateImage(this, $"Arrow{slot}Dot{k}", color with { A = 1 }, new Vector2(FarSize, FarSize), ImageShape.Circle);
            dot.OutlineColor = new Color(0.08f, 0.08f, 0.1f, 0.9f);
            dot.OutlineWidth = 1.5f;
            dot.RaycastTarget = false;
            dot.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(FarSize, FarSize));
            dot.SceneObject.SetActive(false);
            dots[k] = dot;
        }
        return dots;
    }

    /// <summary>Size of an arrow's dots for a tank <paramref name="distance"/> away.</summary>
    public static float DotSize(float distance)
    {
        float t = Math.Clamp((distance - NearDistance) / (FarDistance - NearDistance), 0f, 1f);
        return NearSize + (FarSize - NearSize) * t;
    }

    /// <summary>Where the arrow's tip goes for a tank seen at <paramref name="point"/> on a canvas of
    /// <paramref name="canvas"/> units, and the direction it points; none while the tank is in view.</summary>
    public static (Vector2 Tip, Vector2 Direction)? EdgePoint(Vector2 point, Vector2 canvas)
    {
        // A tank whose centre is on the screen is in view, even near the edge; the arrow itself keeps a margin.
        if (point.X >= 0 && point.X <= canvas.X && point.Y >= 0 && point.Y <= canvas.Y) return null;
        var min = new Vector2(Margin, Margin);
        var max = canvas - min;
        var centre = canvas / 2;
        var d = point - centre;
        if (d.LengthSquared() < 1e-6f) return null;
        // Along the line from the centre, as far as the inset edge allows.
        float tx = d.X != 0 ? ((d.X > 0 ? max.X : min.X) - centre.X) / d.X : float.PositiveInfinity;
        float ty = d.Y != 0 ? ((d.Y > 0 ? max.Y : min.Y) - centre.Y) / d.Y : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return (centre + d * t, Vector2.Normalize(d));
    }

    private static void Place(Image[] dots, Vector2? point, Vector2 canvas, float distance)
    {
        var edge = point is { } p ? EdgePoint(p, canvas) : null;
        if (edge is not { } e)
        {
            foreach (var dot in dots) if (dot.SceneObject.ActiveSelf) dot.SceneObject.SetActive(false);
            return;
        }
        float size = DotSize(distance);
        var across = new Vector2(-e.Direction.Y, e.Direction.X);
        for (int k = 0; k < dots.Length; k++)
        {
            var at = e.Tip - e.Direction * (Shape[k].X * size * 0.85f) + across * (Shape[k].Y * size * 0.85f);
            var rect = dots[k].RectTransform;
            rect.SizeDelta = new Vector2(size, size);
            rect.AnchoredPosition = at - new Vector2(size, size) / 2;
            if (!dots[k].SceneObject.ActiveSelf) dots[k].SceneObject.SetActive(true);
        }
    }
}
