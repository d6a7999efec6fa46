namespace Zerin.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's world placement. <see cref="SharedMaterial"/> may be shared between renderers;
/// reading <see cref="Material"/> gives this renderer its own copy first, so changing its colour changes only this one.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsCopy;

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsCopy = false; }
    }

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (!_ownsCopy)
            {
                _shared = _shared?.Clone() ?? new Material(Color.White);
                _ownsCopy = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsCopy = true; }
    }

    /// <summary>Set from the layout code: draws nothing while false (the object stays active).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the mesh throws a shadow from the sun. Flat ground decor and glowing effects turn it off.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Set on meshes moved by code without a rigid body, so they never join the scenery the sun's shadow
    /// keeps between frames (see <see cref="ShadowCasterCache"/>); a mesh that moves is found out anyway, at the
    /// price of one redraw.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Whether the sun's shadows darken this mesh.</summary>
    public bool ReceiveShadows { get; set; } = true;
}
