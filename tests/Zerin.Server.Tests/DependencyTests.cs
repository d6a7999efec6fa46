/*
 * Walks the assembly references outward from the server program and checks that networking is
 * reached while the engine, window and physics assemblies are not.
 */
using System.Reflection;

namespace Zerin.Server.Tests;

public sealed class DependencyTests
{
    // The server runs on machines with no display: it must not load the engine, the window or the physics.
    [Fact]
    public void ServerReachesOnlyTheNetworkingAssemblies()
    {
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>([typeof(Zerin.Server.Program).Assembly]);
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (name.Name == null || !seen.Add(name.Name)) continue;
                // Framework assemblies are recorded but not followed. Adding to the set before
                // this test also stops circular references from looping.
                if (name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name is "netstandard" or "mscorlib") continue;
                queue.Enqueue(Assembly.Load(name));
            }
        }
        // These two prove the walk went somewhere, since an empty set would pass the bans below.
        Assert.Contains("Zerin.Platform.Net", seen);
        Assert.Contains("LiteNetLib", seen);
        foreach (var banned in new[] { "Zerin.Platform", "Zerin.Platform.Desktop", "Raylib-cs", "Jitter2" })
            Assert.DoesNotContain(banned, seen);
    }
}
