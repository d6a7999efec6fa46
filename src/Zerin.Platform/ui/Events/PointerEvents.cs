using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// A pointer event as a widget sees it. Positions are window pixels, origin top left.
/// <see cref="PointerId"/> is 0 for the mouse, the touch's id for a finger, and negative for the keyboard's
/// stand-in presses (Space on the fire widget, and so on).
/// The interface keeps one event object per pointer and fills it in again for each press: it is valid from the press
/// to its release; a handler must copy what it needs rather than keep the event.
/// </summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (its pointer-down or click handler).</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>True for presses made by the keyboard map.</summary>
    public bool IsKeyboard => PointerId < 0;
}

/// <summary>Receives a press on its widget (or on a child that has no handler of its own). Engine thread.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives the release of a press that this object took, wherever the pointer is then. Engine thread.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Receives a press released over the same object it started on. Engine thread.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Receives every move of a pointer that pressed this object, until release. Engine thread.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>
/// A hit filter: asked, for each pointer position over its widget or any widget below it in the hierarchy,
/// whether the hit counts. Returning false lets the pointer reach whatever lies underneath.
/// </summary>
public interface IHitFilter { bool IsHitValid(Vector2 screenPoint); }
