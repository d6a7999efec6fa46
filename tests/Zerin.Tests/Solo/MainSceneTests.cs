/*
 * Builds the shipped arena in a headless host and checks its layout, its interface and a played
 * round. The tests go through Arena, which sets the static user name and autopilot switch, builds
 * the scene with a chosen bot count, collects log messages above Info and runs one step. They then
 * find the GameManager and read its slots, spawn points and message text. The first two look at
 * the scene as that step leaves it, while the autopilot test keeps stepping until a round is won.
 * Each ends by requiring that the collected list is empty.
 */
using System.Numerics;
using Zerin.Content.Solo;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Navigation;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Tests.Solo;

/// <summary>The shipped arena "Main", built whole in the headless host.</summary>
public class MainSceneTests
{
    /// <summary>
    /// Returns a host that has run one step; the caller owns it and must dispose it. The errors
    /// list is filled by a log handler, so it keeps growing during later steps.
    /// </summary>
    private static HeadlessHost Arena(int bots, bool autopilot, List<string> errors)
    {
        // Both values are static and outlive a test, so they are set before the scene is made;
        // otherwise a value left by another test could leak in.
        StartManager.m_userName = "Max";
        Autopilot.Requested = autopilot;
        var host = new HeadlessHost(new BuildList(MainScene.Create(bots)), new HostOptions { LogToStandardError = false, Seed = 3 });
        // Warnings count as well as errors, since only Info is let through. The handler is
        // attached before the first step so that messages from that step are caught.
        host.Engine.Log.Written += e => { if (e.Level != LogLevel.Info) errors.Add($"{e.Level}: {e.Message}"); };
        host.Step();
        return host;
    }

    [Fact]
    public void EverySlotAndTheWanderRectangleStandOnOneWalkableRegion()
    {
        var errors = new List<string>();
        using var host = Arena(8, autopilot: false, errors);
        var director = host.Engine.FindObjectOfType<GameManager>()!;
        var grid = NavigationSystem.Of(host.Engine).Grid;
        // Two positions are connected for a tank when their cells have the same region number; a
        // negative number means the cell is not walkable.
        int RegionOf(Vector3 p) { var (x, z) = grid.CellOf(p); return grid.RegionAt(x, z); }

        // The human spawn's region is the reference: bots and pick-ups in another region would be
        // cut off from the player.
        int main = RegionOf(director.m_Tanks[0].m_SpawnPoint.Transform.Position);
        Assert.True(main >= 0, "the human spawn point is not walkable");
        var spots = director.m_TanksBot.Select(s => s.m_SpawnPoint)
            .Concat(director.m_PowerUpHealth.Select(s => s.m_SpawnPoint))
            .Concat(director.m_PowerUpShield.Select(s => s.m_SpawnPoint));
        foreach (var spot in spots)
            Assert.True(RegionOf(spot.Transform.Position) == main, $"{spot.Name} at {spot.Transform.Position} is off the battlefield's walkable floor");

        // Random wander points inside buildings and rocks go to the nearest walkable cell; most must be floor.
        int onFloor = 0, all = 0;
        // Samples the rectangle at whole units with both ends included. The count of all points
        // rises in the inner loop's iterator, so it includes points that miss the floor.
        for (int x = TankMovementBot.WanderMinX; x <= TankMovementBot.WanderMaxX; x++)
            for (int z = TankMovementBot.WanderMinZ; z <= TankMovementBot.WanderMaxZ; z++, all++)
                if (RegionOf(new Vector3(x, 0, z)) == main) onFloor++;
        // The bound is strict: of 100 points, 75 on the floor would fail and 76 would pass.
        Assert.True(onFloor > all * 0.75f, $"only {onFloor} of {all} wander points are on the floor");
        Assert.Empty(errors);
    }

    [Fact]
    public void TheArenaHasItsSlotsCameraLabelsControlsAndMusic()
    {
        var errors = new List<string>();
        using var host = Arena(MainScene.DefaultBotCount, autopilot: false, errors);
        var director = host.Engine.FindObjectOfType<GameManager>()!;
        Assert.True(director.m_TanksBot.Length >= 3);
        var colours = director.m_Tanks.Select(s => s.m_PlayerColor).Concat(director.m_TanksBot.Select(s => s.m_PlayerColor)).ToList();
        // Human and AI colours are pooled, so a bot sharing the human's colour fails just as two
        // equal bots do.
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Assert.NotEmpty(director.m_PowerUpHealth);
        Assert.NotEmpty(director.m_PowerUpShield);

        var camera = director.m_CameraControl.m_Camera;
        Assert.True(camera.Orthographic);
        // This dot product is the sine of the camera's downward pitch, so the range admits roughly
        // 30 to 64 degrees: neither a level view nor one straight down.
        Assert.InRange(Vector3.Dot(camera.Transform.Forward, -Vector3.UnitY), 0.5f, 0.9f);
        Assert.NotNull(director.m_CameraControl.GetComponent<AudioListener>());

        Assert.Equal("ROUND 1", director.m_MessageText.Text);
        var controller = host.Engine.FindObjectOfType<UIController>()!;
        Assert.Same(controller.scoreLabel, director.m_UIcontroller);
        Assert.False(controller.settingsMenu!.SceneObject.ActiveSelf, "the settings panel shows at the start");
        var roles = host.Engine.FindObjectsOfType<RectTransform>().Select(r => r.KeyRole).ToHashSet();
        // The expected roles only have to be included; further roles in the scene do not fail the
        // test.
        Assert.Superset(new HashSet<KeyRole> { KeyRole.Joystick, KeyRole.Fire, KeyRole.Reverse, KeyRole.Back }, roles);
        var music = director.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(music.Loop && music.Clip != null, "no looping music on the director");
        Assert.Empty(errors);
    }

    [Fact]
    public void WithTheAutopilotRoundsAreFoughtAndEnd()
    {
        var errors = new List<string>();
        using var host = Arena(MainScene.DefaultBotCount, autopilot: true, errors);
        var director = host.Engine.FindObjectOfType<GameManager>()!;
        var spawns = director.m_TanksBot.Select(s => s.m_SpawnPoint.Transform.Position).ToArray();
        var farthest = new float[spawns.Length];
        bool botFired = false, humanHurt = false, humanFired = false;
        var humanSpawn = director.m_Tanks[0].m_SpawnPoint.Transform.Position;
        float humanFarthest = 0;
        string? roundEnd = null;
        // Allows 2400 frames, 40 s at 60 frames a second, and stops early at the first message
        // with WINS. A drawn round shows no such word, so play goes on past it.
        for (int frame = 0; frame < 60 * 40 && roundEnd == null; frame++)
        {
            host.Step();
            // Keeps the greatest distance reached, so a tank that drives away and comes back still
            // counts as having moved.
            for (int i = 0; i < spawns.Length; i++)
                farthest[i] = MathF.Max(farthest[i], Vector3.Distance(spawns[i], director.m_TanksBot[i].m_Instance.Transform.Position));
            // The flag drops again when the shell bursts, so it is sampled after each step and
            // latched with the or-assignment.
            botFired |= director.m_TanksBot.Any(s => s.m_Shooting.m_Fired);
            humanHurt |= director.m_Tanks[0].m_Instance.GetComponent<TankHealth>()!.m_CurrentHealth < 200;
            humanFired |= host.Engine.FindObjectsOfType<ShellExplosion>().Any(s => !s.ownerBot);
            humanFarthest = MathF.Max(humanFarthest, Vector3.Distance(humanSpawn, director.m_Tanks[0].m_Instance.Transform.Position));
            if (director.m_MessageText.Text.Contains("WINS")) roundEnd = director.m_MessageText.Text;
        }
        Assert.True(roundEnd != null, "no round ended within 40 s of play");
        Assert.True(farthest.All(d => d > 8f), $"AI tanks stayed near their spawn points: {string.Join(", ", farthest.Select(d => d.ToString("F1")))}");
        Assert.True(botFired && humanHurt, "the AI never shot the human tank");
        Assert.True(humanFarthest > 8f && humanFired, $"the autopilot drove {humanFarthest:F1} units and fired: {humanFired}");
        Assert.True(director.m_TanksBot.All(s => s.m_Instance.Transform.Position.Y > -0.5f), "an AI tank sank into the ground");
        Assert.Empty(errors);
    }
}
