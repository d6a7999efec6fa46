using Zerin.Content;
using Zerin.Content.Frontend;
using Zerin.Content.Solo;
using Zerin.Platform;

namespace Zerin.Tests.Frontend;

/// <summary>From the start screen into the real solo arena.</summary>
public class SoloStartTests
{
    [Fact]
    public void TheAcceptedNameReachesTheSoloDirector()
    {
        StartManager.m_userName = null;
        Autopilot.Requested = false;
        using var host = new HeadlessHost(new BuildList(StartScreen.Definition, MainScene.Create(1)), new HostOptions { LogToStandardError = false });
        var hands = new PlayerHands(host);
        host.Step();
        var menu = host.Engine.FindObjectOfType<StartManager>()!;
        hands.Click(menu.singleGameButton);
        hands.Type("Max");
        hands.Click(menu.startGameButton);

        Assert.True(host.StepUntil(() => host.Engine.FindObjectOfType<GameManager>()?.m_Tanks[0].m_Instance != null, 10),
            "the solo arena did not start its tanks within 10 frames of the start button");
        var director = host.Engine.FindObjectOfType<GameManager>()!;
        Assert.Equal(SceneNames.Solo, host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("Max", director.m_userName);
        Assert.EndsWith(">Max </color>", director.m_Tanks[0].m_ColoredPlayerText);
        StartManager.m_userName = null;
    }
}
