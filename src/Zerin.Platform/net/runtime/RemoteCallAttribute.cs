namespace Zerin.Platform.Net;

/// <summary>
/// Marks a component method that other clients may call by name through the object's network
/// identity. Unmarked methods cannot be reached from the network, whatever their name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute;
