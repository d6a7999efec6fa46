namespace Zerin.Platform.Net;

/// <summary>
/// Marks a component method that other clients may call by name through the object's network
/// identity. Unmarked methods cannot be reached from the network, whatever their name. The name on
/// the wire is the method's own unless given here (for example "Destroy", which a component method
/// cannot be called without hiding the engine's <see cref="Component.Destroy()"/>); one component
/// may not have two remote calls of one wire name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
    /// <summary>Marks a remote call named after its method.</summary>
    public RemoteCallAttribute() { }

    /// <summary>Marks a remote call with the wire name <paramref name="name"/>.</summary>
    public RemoteCallAttribute(string name) => Name = name;

    /// <summary>The wire name, or null for the method's own name.</summary>
    public string? Name { get; }

    /// <summary>
    /// The method reads its array arguments only while it runs and keeps none of them: received
    /// arrays are then lent from reused storage instead of made anew for every call.
    /// </summary>
    public bool LendArrays { get; set; }
}
