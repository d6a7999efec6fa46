using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>Hit filter: the widget takes touches only while its object is active in the scene.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IHitFilter
{
    public bool IsHitValid(Vector2 screenPoint) => SceneObject.ActiveInHierarchy;
}
