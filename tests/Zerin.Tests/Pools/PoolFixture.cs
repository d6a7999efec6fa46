using System.Numerics;
using Zerin.Platform;

namespace Zerin.Tests.Pools;

/// <summary>Records the pool messages an instance hears, with the state the instance was in at that moment.</summary>
public sealed class MessageProbe : Component
{
    public List<string> Journal = null!;
    public SceneObject Instance = null!;
    public int Spawns, Despawns;
    public bool ActiveAtLastMessage;
    public Vector3 PositionAtLastSpawn;

    public void OnSpawn()
    {
        Spawns++;
        ActiveAtLastMessage = SceneObject.ActiveInHierarchy;
        PositionAtLastSpawn = Transform.Position;
        Journal.Add($"{Instance.Name}.OnSpawn");
    }

    public void OnDespawn()
    {
        Despawns++;
        ActiveAtLastMessage = SceneObject.ActiveInHierarchy;
        Journal.Add($"{Instance.Name}.OnDespawn");
    }
}

/// <summary>A headless world, its log lines, and templates whose instances carry a <see cref="MessageProbe"/> on a child.</summary>
public sealed class PoolWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<LogEntry> Lines = new();
    public readonly List<string> Journal = new();

    public PoolWorld(BuildList? scenes = null)
    {
        Host = scenes == null ? new HeadlessHost() : new HeadlessHost(scenes, new HostOptions { LogToStandardError = false });
        Host.Engine.Log.Written += Lines.Add;
    }

    public Engine Engine => Host.Engine;
    public float Now => Host.Engine.Time.Time;

    /// <summary>A template "name" whose instances have a child "Body" with a probe.</summary>
    public Template Template(string name) => new(name, root =>
    {
        var body = root.CreateChild("Body");
        body.AddComponent(new MessageProbe { Journal = Journal, Instance = root });
    });

    public static MessageProbe Probe(SceneObject instance) => instance.GetComponentInChildren<MessageProbe>(includeInactive: true)!;

    public SceneObject SpawnOrFail(Template template, Vector3 position = default)
    {
        var instance = PoolManager.Spawn(template, position, Quaternion.Identity);
        Assert.True(instance != null, $"The pool of {template.Name} handed out nothing.");
        return instance!;
    }

    public List<string> Names(PoolInstanceList list) => list.Select(o => o.Name).ToList();

    public IEnumerable<LogEntry> Problems => Lines.Where(l => l.Level != LogLevel.Info);

    /// <summary>Steps frames until <paramref name="condition"/> holds, failing with <paramref name="what"/> after
    /// <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what) =>
        Assert.True(Host.StepUntil(condition, maxFrames), $"After {maxFrames} frames: {what} did not happen.");

    /// <summary>Steps frames until the game clock has reached <paramref name="seconds"/>.</summary>
    public void StepTo(float seconds) => StepUntil(() => Now >= seconds, 10_000, $"the clock reaching {seconds} s");

    public void Dispose() => Host.Dispose();
}
