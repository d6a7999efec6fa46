namespace Zerin.Platform.Rendering;

/// <summary>Surface look of a mesh: a base colour, lit by the sun and the ambient term.</summary>
public sealed class Material
{
    public Material(Color color, string name = "") { Color = color; Name = name; }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Added to the lit colour unaffected by light (glowing parts).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn without lighting (flat colour).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new(Color, Name) { Emission = Emission, Unlit = Unlit };
}
