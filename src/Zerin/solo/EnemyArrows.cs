using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// An arrow at the screen's edge for every live AI tank out of view, pointing at it, in its slot's colour with a dark
/// outline; the nearer the tank, the larger the arrow. Sits on a screen canvas; the director's slots say which tanks
/// and colours there are.
/// </summary>
public sealed class EnemyArrows : Component
{
    public const float Margin = 30f;
    /// <summary>Arrow length, canvas units, for a tank at <see cref="NearDistance"/> or nearer and at <see cref="FarDistance"/> or farther.</summary>
    public const float NearSize = 46f, FarSize = 22f;
    public const float NearDistance = 20f, FarDistance = 110f;
    /// <summary>Base width over length: a slim head that still reads as a direction at the smallest size.</summary>
    public const float Width = 0.8f;

    /// <summary>The arena's director; found on the first frame when not set.</summary>
    public GameManager director = null!;
    private readonly List<Image> _arrows = new();

    /// <summary>The arrow of AI slot <paramref name="slot"/>.</summary>
    public Image Arrow(int slot) => _arrows[slot];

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

    private Image BuildArrow(int slot, Color color)
    {
        var arrow = Ui.CreateImage(this, $"Arrow{slot}", color with { A = 1 }, new Vector2(FarSize, FarSize * Width), ImageShape.Triangle);
        arrow.OutlineColor = new Color(0.06f, 0.06f, 0.08f, 0.95f);
        arrow.OutlineWidth = 2.5f;
        arrow.RaycastTarget = false;
        arrow.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(FarSize, FarSize * Width));
        arrow.SceneObject.SetActive(false);
        return arrow;
    }

    /// <summary>Length of the arrow for a tank <paramref name="distance"/> away.</summary>
    public static float ArrowSize(float distance)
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

    private static void Place(Image arrow, Vector2? point, Vector2 canvas, float distance)
    {
        var edge = point is { } p ? EdgePoint(p, canvas) : null;
        if (edge is not { } e)
        {
            if (arrow.SceneObject.ActiveSelf) arrow.SceneObject.SetActive(false);
            return;
        }
        float length = ArrowSize(distance);
        var size = new Vector2(length, length * Width);
        // The triangle's tip is half its length ahead of its centre, along its rotation.
        var centre = e.Tip - e.Direction * (length / 2);
        var rect = arrow.RectTransform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre - size / 2;
        arrow.Rotation = MathF.Atan2(e.Direction.Y, e.Direction.X) * 180f / MathF.PI;
        if (!arrow.SceneObject.ActiveSelf) arrow.SceneObject.SetActive(true);
    }
}
