using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// Stands a small tank model on the ground inside a card of the interface: every frame it finds where the card's
/// lower middle meets the ground through the camera and scales the model to the card's width on screen, so the
/// model sits in its card at any window size and shape.
/// </summary>
public sealed class TankPreview : Component
{
    /// <summary>The card the model stands in.</summary>
    public RectTransform card = null!;

    /// <summary>Length of the model in world units at scale 1 (hull and barrel).</summary>
    public float modelLength = 4.6f;

    /// <summary>Share of the card's width the model's length takes.</summary>
    public float widthShare = 0.8f;

    /// <summary>Where the model's feet stand, as a share of the card's height from its top.</summary>
    public float footHeight = 0.63f;

    protected override void LateUpdate()
    {
        if (!card.IsLaidOut || !card.SceneObject.ActiveInHierarchy) return;
        Camera? cam = Camera.Main(Engine);
        if (cam == null || cam.Orthographic) return;
        Vector2 screen = UiSystem.For(Engine).ScreenSize;
        UiRect r = card.ScreenRect;
        var foot = new Vector2(r.Center.X, r.Y + r.Height * footHeight);
        var (origin, dir) = cam.ScreenPointToRay(foot, screen);
        if (dir.Y > -1e-3f) return; // at or above the horizon: no ground to stand on
        Vector3 at = origin + dir * (-origin.Y / dir.Y);
        float depth = Vector3.Dot(at - origin, cam.Transform.Forward);
        float worldPerPixel = 2f * depth * MathF.Tan(cam.FieldOfView * 0.5f * Rotations.Deg2Rad) / screen.Y;
        Transform.Position = at;
        Transform.LocalScale = Vector3.One * (r.Width * widthShare * worldPerPixel / modelLength);
    }
}
