/*
 * Guards the game's scene list: its exact order, its paths, that developer scenes run without
 * complaint, and that scene definitions stay out of the platform assembly. The order matters
 * because the first entry is the scene a host opens by default.
 */
using System.Reflection;
using Zerin.Content;
using Zerin.Platform;

namespace Zerin.Tests.Content;

public class GameScenesTests
{
    // The names are what the menus, the lobby and `--scene` load; the start screen must be index 0.
    [Fact]
    public void TheBuildListOpensOnTheStartScreenWithTheLobbyAndTheSoloArenaNextThenTheOnlineArenasAndTheDeveloperScenesLast()
    {
        var scenes = GameScenes.Create().Scenes;
        Assert.Equal(new[] { "startScreen", "MultiplayerMenu", "Main", "TDM_Harbour", "TDM_Quarry", "CTF_Canyon", "CTF_Frost", "Demo", "WidgetShowcase", "PhysicsDemo" }, scenes.Select(s => s.Name));
        Assert.All(scenes, s => Assert.Equal("Scenes/" + s.Name, s.Path));
    }

    [Theory]
    [InlineData(SceneNames.Demo)]
    [InlineData(SceneNames.WidgetShowcase)]
    public void ADeveloperSceneRunsWithoutErrors(string scene)
    {
        var errors = new List<string>();
        using var host = new HeadlessHost(GameScenes.Create(), new HostOptions { StartScene = scene, LogToStandardError = false },
            e => e.Log.Written += entry => { if (entry.Level >= LogLevel.Warning) errors.Add(entry.Message); });
        host.Step(120);
        Assert.Equal(scene, host.Engine.Scenes.ActiveScene.Name);
        Assert.Empty(errors);
    }

    [Fact]
    public void ThePlatformHoldsNoScene()
    {
        // Covers private fields as well, including those behind static auto-properties.
        // DeclaredOnly leaves out inherited members, so a field is reported under its declaring
        // type.
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var scenes = typeof(Engine).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(statics).Where(f => f.FieldType == typeof(SceneDefinition)).Select(f => $"{t.FullName}.{f.Name}"))
            .ToList();
        Assert.True(scenes.Count == 0, "the platform defines scenes: " + string.Join(", ", scenes));
    }
}
