/*
 * Exercises the HUD's own methods and its chat line without any network session. The host starts
 * directly in the arena, so values that a match would deliver, such as scores, sizes, delays and
 * names, are passed in by the tests. Most checks follow such a call at once, while the keyboard
 * and layout tests step frames so that input and screen size take effect. Labels are compared
 * either as raw text with colour tags or as the visible text without them.
 */
using Zerin.Platform;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The match HUD on its own, in the test arena without a room.</summary>
public sealed class MatchHudTests : IDisposable
{
    private readonly HeadlessHost _host = new(DirectorWorld.BuildList(), new HostOptions { StartScene = DirectorWorld.Arena, LogToStandardError = false });

    public MatchHudTests() => _host.Step(2);

    public void Dispose() => _host.Dispose();

    private Engine E => _host.Engine;
    private UIGame Hud => DirectorWorld.Hud(E);

    /// <summary>
    /// A label whose animation has not played has no entry in PlayCounts and counts as 0.
    /// </summary>
    private static int Plays(Label label) =>
        label.SceneObject.GetComponent<WidgetAnimator>()!.PlayCounts.GetValueOrDefault("Animation");

    /// <summary>
    /// A pulse belongs to a rise, not to a change of value being reported: 3 9 2 7 followed by 4 9
    /// 2 8 pulses labels 0 and 3 only. The text is written for every label, risen or not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 4, 0, 0 }, new[] { 0, 5, 0, 0 }, new[] { 0, 1, 0, 0 })]
    [InlineData(new[] { 0, 4, 0, 0 }, new[] { 0, 4, 0, 0 }, new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { 3, 9, 2, 7 }, new[] { 4, 9, 2, 8 }, new[] { 1, 0, 0, 1 })]
    public void AScoreThatRisesPulsesItsLabelAndEveryLabelShowsItsScore(int[] before, int[] after, int[] pulses)
    {
        Hud.OnTeamScoreChanged(before);
        // The first call may itself pulse labels as they rise from their starting value, so its
        // plays are subtracted later. ToArray fixes the counts here; a lazy query would read them
        // after the second call and make every difference 0.
        var already = Hud.teamScore.Select(Plays).ToArray();
        Hud.OnTeamScoreChanged(after);
        Assert.Equal(after.Select(s => s.ToString()), Hud.teamScore.Select(l => l.Text));
        Assert.Equal(pulses, Hud.teamScore.Select((l, i) => Plays(l) - already[i]));
    }

    /// <summary>
    /// Both arrays carry five values for four sliders and four labels. The fifth, 9 and 5, must be
    /// dropped without an exception.
    /// </summary>
    [Fact]
    public void TeamSizesMoveTheSlidersAndAnArrayLongerThanTheHudIsCutOff()
    {
        Hud.OnTeamSizeChanged([3, 1, 0, 2, 9]);
        Hud.OnTeamScoreChanged([1, 2, 3, 4, 5]);
        Assert.Equal([3f, 1f, 0f, 2f], Hud.teamSize.Select(s => s.Value));
        Assert.Equal(["1", "2", "3", "4"], Hud.teamScore.Select(l => l.Text));
    }

    /// <summary>
    /// Rounding up keeps a "1" on screen until the very end, as 0.01 shows, while whole seconds
    /// stay as they are: 3.0 gives "3", not "4".
    /// </summary>
    [Theory]
    [InlineData(0.01f, "1")]
    [InlineData(4.2f, "5")]
    [InlineData(3.0f, "3")]
    [InlineData(5.0f, "5")]
    public void TheSpawnDelayShowsTheSecondsLeftRoundedUp(float seconds, string shown)
    {
        Hud.SetSpawnDelay(seconds);
        Assert.Equal(shown, Hud.spawnDelayText!.Text);
        Assert.True(Hud.spawnDelayText.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// VisibleText drops the HUD's colour tags but keeps the bold tags inside the message, so
    /// markup typed by a player is shown as plain characters.
    /// </summary>
    [Fact]
    public void ChatAndConnectLinesCarryTheTeamColourAndEndWithALineBreak()
    {
        Hud.SendMsg("hello <b>all</b>", "Ada", 0);
        Hud.SetPlayerConnected("Bob", 3);
        Assert.Equal("<color=#FF0000>Ada: </color>hello <b>all</b>\n<color=#FFCC00>Bob connected</color>\n", Hud.GetText());
        Assert.Equal("Ada: hello <b>all</b>\nBob connected\n", Hud.textMsg!.VisibleText);
    }

    [Fact]
    public void TheLogKeepsItsLastFiftyLines()
    {
        for (int i = 0; i < 75; i++) Hud.SendMsg("line " + i, "Ada", 1);
        var lines = Hud.GetText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(UIGame.MaxLogLines, lines.Length);
        Assert.EndsWith("line 25", lines[0]);
        Assert.EndsWith("line 74", lines[^1]);
    }

    [Fact]
    public void EnterOpensTheChatLineDrivingKeysTypeIntoItEnterSendsAndEscapeLeavesWithoutSending()
    {
        int sends = 0;
        // Counts clicks on the send button, which shows that Enter sends by way of that button and
        // that Escape does not.
        E.FindObjectOfType<SendMsgButton>()!.GetComponent<Button>()!.OnClick.AddListener(() => sends++);
        var input = E.Input;
        // Down and up each get a frame of their own, so the press is seen before it is released.
        void Press(Key key) { input.KeyDown(key); _host.Step(); input.KeyUp(key); _host.Step(); }

        Press(Key.Enter);
        Assert.True(Hud.inputMsg!.IsEditing, "Enter did not open the chat line");
        // The keys are held down and their characters arrive as text, as on a real keyboard. The
        // text must reach the input line while the joystick's direction stays zero.
        input.KeyDown(Key.W);
        input.KeyDown(Key.D);
        input.Text("wd");
        _host.Step(5);
        Assert.Equal("wd", Hud.inputMsg.Text);
        Assert.Equal(0f, Hud.controls!.Direction.Length());
        input.KeyUp(Key.W);
        input.KeyUp(Key.D);
        Press(Key.Enter);
        Assert.Equal(1, sends);
        Assert.False(Hud.inputMsg.IsEditing);

        Press(Key.Enter);
        Assert.True(Hud.inputMsg.IsEditing);
        Press(Key.Escape);
        Assert.False(Hud.inputMsg.IsEditing);
        Assert.Equal(1, sends);
        Assert.False(E.FindObjectOfType<TDMSettingsMenu>(includeInactive: true)!.SceneObject.ActiveSelf, "Escape in the chat line opened the settings");

        // The same key must drive again after Escape, so the block on driving ends with the
        // editing.
        input.KeyDown(Key.W);
        _host.Step(3);
        Assert.True(Hud.controls.Vertical > 0, "W does not drive once the chat line is left");
        input.KeyUp(Key.W);
    }

    /// <summary>
    /// SetDeathText and SetSpawnDelay fill and show the two labels, and DisableDeath has to undo
    /// both as well as restore all three controls.
    /// </summary>
    [Fact]
    public void DeathHidesTheControlsAndDisableDeathBringsThemBackWithEmptyHiddenTexts()
    {
        var team = DirectorWorld.Director(E).teams[2];
        Hud.SetDeathText("Rex", team);
        Hud.SetSpawnDelay(3);
        Assert.All(Controls(), c => Assert.False(c.ActiveSelf));
        Assert.Equal("KILLED BY\n<color=#0000FF>Rex</color>", Hud.deathText!.Text);

        Hud.DisableDeath();
        Assert.All(Controls(), c => Assert.True(c.ActiveSelf));
        Assert.All(new[] { Hud.deathText, Hud.spawnDelayText! }, l => Assert.True(l.Text == "" && !l.SceneObject.ActiveSelf));
    }

    private UiRect Rect(string name) => E.FindObject(name)!.GetComponent<RectTransform>()!.ScreenRect;

    private SceneObject[] Controls() => [Hud.controls!.SceneObject, Hud.controlsFire!.SceneObject, Hud.controlsBack!.SceneObject];

    // The HUD's groups keep to their corners and never cover one another, at the widest and the squarest screens.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void TheHudsPartsStayOnScreenAndApartFromSixteenNineToFourThree(int width, int height)
    {
        E.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        _host.Step(2);
        string[] alive = ["Joystick", "FireButton", "ReverseButton"];
        // The controls are measured now, while they are active, because the death text below hides
        // them. Their rectangles stay in the dictionary and are also compared with the death
        // texts.
        var rects = alive.ToDictionary(p => p, Rect);
        // The death texts take the screen while the controls are hidden.
        Hud.SetDeathText("Rex", DirectorWorld.Director(E).teams[0]);
        Hud.SetSpawnDelay(5);
        _host.Step(2);
        string[] always =
        [
            "Team0", "Team1", "Team2", "Team3", "ClockPanel", "Counters", "MessageLog", "ChatInput", "SendButton",
            "SettingsButton", "DeathText", "SpawnDelay",
        ];
        foreach (var p in always) rects[p] = Rect(p);
        foreach (var (name, r) in rects)
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height, $"{name} {r} leaves the {width}x{height} screen");
        // The ordinal comparison of names takes each pair once and leaves out a part against
        // itself. The overlap test is strict, so parts that only touch at an edge count as apart.
        foreach (var (a, ra) in rects)
            foreach (var (b, rb) in rects)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(ra.Left < rb.Right && rb.Left < ra.Right && ra.Top < rb.Bottom && rb.Top < ra.Bottom, $"{a} {ra} overlaps {b} {rb}");
    }
}
