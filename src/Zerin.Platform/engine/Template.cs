using System.Numerics;

namespace Zerin.Platform;

/// <summary>
/// A named builder of an object tree. Instances are made by creating a root object at the requested pose and then
/// running the builder on it, so components see their final placement from their first hook on.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds an instance named after the template on the engine of this thread.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.");
        return Instantiate(engine, position, rotation, parent);
    }

    public SceneObject Instantiate(Engine engine, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = new SceneObject(Name, engine);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        _build(root);
        return root;
    }

    public SceneObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    public override string ToString() => Name;
}

/// <summary>Templates by name, for creation by name (networked creation).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the template of this name.</summary>
    public void Register(Template template) => _byName[template.Name] = template;

    public bool TryGet(string name, out Template template) => _byName.TryGetValue(name, out template!);

    public IEnumerable<Template> All => _byName.Values;
}
