/*
 * Plays the way from the start screen into the arena and checks that the name and the difficulty
 * chosen there arrive. Both tests clear the static name and autopilot flag first, click through
 * the menu with PlayerHands, and step until the director has created its first tank. The name is
 * handed over in a static field, the difficulty through the settings store, so the second test
 * gives its host a settings file of its own.
 */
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

        // Until the arena is loaded there is no GameManager; the null-conditional access then
        // yields null, the condition is false and stepping goes on.
        Assert.True(host.StepUntil(() => host.Engine.FindObjectOfType<GameManager>()?.m_Tanks[0].m_Instance != null, 10),
            "the solo arena did not start its tanks within 10 frames of the start button");
        var director = host.Engine.FindObjectOfType<GameManager>()!;
        Assert.Equal(SceneNames.Solo, host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("Max", director.m_userName);
        // Only the end of the text is compared, so the colour in the opening tag may change
        // freely.
        Assert.EndsWith(">Max </color>", director.m_Tanks[0].m_ColoredPlayerText);
        StartManager.m_userName = null;
    }

    /// <summary>
    /// Easy, normal and hard mean 2, 3 and 4 AI tanks. For example, with "hard" stored and a click
    /// on "Easy", the screen first shows hard, then "easy" is stored and the arena has 2.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", 3)]        // nothing stored: normal
    [InlineData("hard", "Easy", "easy", 2)]
    [InlineData("easy", "Hard", "hard", 4)]
    [InlineData("bogus", null, "bogus", 3)] // no difficulty: normal, and the stored text is left as it is
    public void TheDifficultyChosenOnTheNameScreenIsStoredAndSetsTheArenasAITanks(string? stored, string? click, string storedAfter, int bots)
    {
        StartManager.m_userName = null;
        Autopilot.Requested = false;
        // A fresh name per run keeps parallel runs apart and leaves a player's real settings
        // alone.
        string file = Path.Combine(Path.GetTempPath(), $"zerin-difficulty-{Guid.NewGuid():N}.json");
        try
        {
            using var host = new HeadlessHost(new BuildList(StartScreen.Definition, MainScene.Definition),
                new HostOptions { LogToStandardError = false, SettingsPath = file });
            // Written before the name layout opens, so the choice finds it when it is shown. For
            // null the key stays absent.
            if (stored != null) host.Engine.Settings.SetString(SoloDifficulty.Key, stored);
            var hands = new PlayerHands(host);
            host.Step();
            var menu = host.Engine.FindObjectOfType<StartManager>()!;
            hands.Click(menu.singleGameButton);
            host.Step();
            var choice = host.Engine.FindObjectOfType<DifficultyChoice>()!;
            Assert.True(choice.SceneObject.ActiveInHierarchy, "the difficulty choice is not on the name layout");
            // Null and "bogus" both fall through to the normal toggle.
            var shown = stored == "hard" ? choice.hard : stored == "easy" ? choice.easy : choice.normal;
            Assert.True(shown.IsOn, $"the stored difficulty '{stored}' is not the one shown");
            hands.Type("Max");
            if (click != null) hands.Click(host.Engine.FindObject(click)!.GetComponent<Platform.UI.Toggle>()!);
            hands.Click(menu.startGameButton);

            Assert.True(host.StepUntil(() => host.Engine.FindObjectOfType<GameManager>()?.m_Tanks[0].m_Instance != null, 10),
                "the solo arena did not start its tanks within 10 frames of the start button");
            Assert.Equal(bots, host.Engine.FindObjectOfType<GameManager>()!.m_TanksBot.Length);
            // After a click a second store reads the file, which proves that the choice reached
            // the disk while the host was still running. Without a click the engine's own settings
            // are asked, where an absent key reads as an empty string.
            if (click != null) Assert.Equal(storedAfter, new Platform.Storage.SettingsStore(file).GetString(SoloDifficulty.Key));
            else Assert.Equal(storedAfter, host.Engine.Settings.GetString(SoloDifficulty.Key));
        }
        finally
        {
            // The host is disposed at the end of the try block, before this line. File.Delete
            // accepts a file that was never created.
            File.Delete(file);
            StartManager.m_userName = null;
        }
    }
}
