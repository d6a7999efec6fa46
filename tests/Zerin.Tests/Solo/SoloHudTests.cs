/*
 * Checks what the player sees during a solo round, by comparing interface elements with the tanks
 * and director they reflect. Each arena test steps into play, changes something such as a tank's
 * position, its health or a button, and steps a few more frames before reading the interface.
 * Positions are compared in the pixels of a 1280 by 720 screen, where y grows downward, so a
 * smaller y is higher up. One test needs no arena and feeds screen points straight to the arrow's
 * edge calculation.
 */
using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Content.Solo;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Tests.Solo;

/// <summary>What the arena's interface shows during play: arrows to unseen enemies, the score, the buttons'
/// states, the round message's band, the bars and the hit flash.</summary>
public class SoloHudTests
{
    /// <summary>
    /// Throws if the component's object has no RectTransform, so it is only for interface elements.
    /// </summary>
    private static RectTransform Rect(Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    [Fact]
    public void AnEnemyOutOfViewGetsAnArrowAtTheEdgeInItsColourThatGrowsAsItComesNearer()
    {
        // Bot 0 stands far to one side, bot 1 in view beside the player.
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(150, 0, 0), new(6, 0, 6)]);
        arena.StepIntoPlay();
        var arrows = arena.Engine.FindObjectOfType<EnemyArrows>()!;
        arena.Host.Step(2);
        var far = arrows.Arrow(0);
        Assert.True(far.SceneObject.ActiveInHierarchy, "the unseen enemy has no arrow");
        Assert.Equal(SoloArenaFixture.BotColors[0] with { A = 1 }, far.Color);
        Assert.NotNull(far.OutlineColor);
        Assert.False(arrows.Arrow(1).SceneObject.ActiveInHierarchy, "an enemy in view has an arrow");
        var centre = new Vector2(640, 360);
        var tip = far.TriangleCorners().Tip;
        // Projects the tank to the screen even though it lies outside it; this point gives the
        // direction the arrow has to show.
        var tankOnScreen = Platform.Rendering.Camera.Main(arena.Engine)!.WorldToScreenPoint(arena.Bot(0).Transform.Position, new Vector2(1280, 720))!.Value;
        Assert.True(tip.X >= 0 && tip.X <= 1280 && tip.Y >= 0 && tip.Y <= 720, $"the arrow's tip at {tip} is off the screen");
        // The edge point is computed again from the tank's projection, so the drawn tip is
        // compared with the same rule that the theory below checks by number.
        var edge = EnemyArrows.EdgePoint(tankOnScreen, new Vector2(1280, 720))!.Value.Tip;
        Assert.True(Vector2.Distance(edge, tip) < 0.5f, $"the tip at {tip} is not on the inset edge at {edge}");
        // It points at the tank: from its base to its tip runs the way from the screen's centre to the tank.
        var (_, left, right) = far.TriangleCorners();
        // Both directions have length 1, so a dot product above 0.99 allows an error of about 8
        // degrees. The arrow's own direction runs from the middle of its base to its tip.
        Assert.True(Vector2.Dot(Vector2.Normalize(tip - (left + right) / 2), Vector2.Normalize(tankOnScreen - centre)) > 0.99f,
            "the arrow does not point toward the tank");
        float farSize = Rect(far).SizeDelta.X;

        // Brings the enemy from 150 to about 64 units away while keeping it out of view, so that
        // only the arrow's size should change.
        arena.Bot(0).Transform.Position = new Vector3(45, 0, -45);
        arena.Host.Step(2);
        Assert.True(far.SceneObject.ActiveInHierarchy, "the enemy came into view instead of staying off screen");
        Assert.True(Rect(far).SizeDelta.X > farSize, "the arrow of a nearer enemy is not larger");

        // Bot 1 is still alive, so the round goes on and the arrow must vanish because of this
        // death, not because play stopped.
        arena.Kill(arena.Bot(0));
        arena.Host.Step(2);
        Assert.False(far.SceneObject.ActiveInHierarchy, "a dead enemy keeps its arrow");
        Assert.Empty(arena.Errors);
    }

    /// <summary>
    /// The tip stays 30 pixels inside the screen, so from the centre it can go 610 across and 330
    /// up or down. For the last row the offset is (-1920, -720): 610/1920 is about 0.318 and
    /// 330/720 about 0.458. The smaller one wins, giving x = 30 and y = 360 - 720 * 0.318, or
    /// 131.25.
    /// </summary>
    [Theory]
    [InlineData(1400, 360, 1250, 360)]   // right of the screen: tip on the right edge, at the same height
    [InlineData(640, -500, 640, 30)]     // straight above
    [InlineData(-1280, -360, 30, 131.25)] // up and left: the left edge is met first
    public void TheArrowsTipLiesOnTheInsetEdgeTowardTheTank(float x, float y, float tipX, float tipY)
    {
        var edge = EnemyArrows.EdgePoint(new Vector2(x, y), new Vector2(1280, 720))!.Value;
        Assert.Equal(tipX, edge.Tip.X, 0.05);
        Assert.Equal(tipY, edge.Tip.Y, 0.05);
        // This point is within 30 pixels of the corner but still on the screen, so there is no
        // arrow: the inset places the tip and does not decide visibility.
        Assert.Null(EnemyArrows.EdgePoint(new Vector2(1275, 5), new Vector2(1280, 720)));
    }

    [Fact]
    public void TheScoreShowsEverySlotsRoundWinsAndCountsTheCreditedAISlot()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 0), new(-60, 0, 0)]);
        arena.StepIntoPlay();
        var board = arena.Engine.FindObjectOfType<Scoreboard>()!;
        arena.Host.Step();
        // The rows come in slot order, humans first and then the bots, and show zero wins before
        // any round has ended.
        Assert.Equal(["Max  0", "AI  0", "AI  0"], Rows(board.label));

        // Leaves bot 1 as the only survivor. Had bot 0 won, a board that credited the first AI
        // slot by mistake would pass.
        arena.Kill(arena.Bot(0));
        arena.Kill(arena.Human());
        arena.StepUntil(() => arena.Message.Contains("WINS THE ROUND"), 1, "the AI won the round");
        arena.Host.Step();
        Assert.Equal(0, board.BotWins(0));
        Assert.Equal(1, board.BotWins(1)); // the slot the director credited, not slot 0
        Assert.Equal(["Max  0", "AI  0", "AI  1"], Rows(board.label));
        // Looks in the raw text, because the colour code is part of the markup and not of the
        // visible text. Index 2 is bot 1's row.
        Assert.Contains(SoloArenaFixture.BotColors[1].ToHex(), board.label.Text.Split('\n')[2]);

        // A draw counts on a row of its own.
        arena.StepIntoPlay();
        // All three die without a step in between, so the director finds no survivor and calls a
        // draw.
        arena.Kill(arena.Bot(0));
        arena.Kill(arena.Bot(1));
        arena.Kill(arena.Human());
        arena.StepUntil(() => arena.Message == "DRAW!", 1, "the round was a draw");
        arena.Host.Step();
        Assert.Equal(1, board.Draws);
        Assert.Equal("DRAW  1", Rows(board.label)[^1]);
    }

    /// <summary>
    /// Strips the leading square markers and spaces from each row, leaving the name and count with
    /// the two spaces between them.
    /// </summary>
    private static string[] Rows(Label label) => label.VisibleText.Split('\n').Select(r => r.TrimStart('\u25A0', ' ')).ToArray();

    [Fact]
    public void FireShowsWhileHeldAndReverseShowsWhileOn()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 0)]);
        arena.StepIntoPlay();
        var fire = arena.FireButton.GetComponent<ButtonLook>()!;
        var reverse = arena.ReverseButton.GetComponent<ButtonLook>()!;
        var fireImage = arena.FireButton.GetComponent<Image>()!;
        var reverseImage = arena.ReverseButton.GetComponent<Image>()!;
        // The idle colours are read before any press, so the later checks prove that the buttons
        // return to the look they had.
        Color fireIdle = fireImage.Color, reverseIdle = reverseImage.Color;

        arena.PressFire();
        arena.Host.Step(2);
        Assert.Equal(fire.onColor, fireImage.Color);
        Assert.True(Rect(fireImage).Scale < 1f, "the held fire button does not look pressed");
        arena.ReleaseFire();
        arena.Host.Step(2);
        Assert.Equal(fireIdle, fireImage.Color);

        arena.TapReverse();
        // Reverse is a toggle: it stays on after the finger is lifted, unlike fire, and only the
        // second tap turns it off.
        arena.Host.Step(3);
        Assert.True(arena.Human().GetComponent<TankMovement>()!.back);
        Assert.Equal(reverse.onColor, reverseImage.Color);
        Assert.Equal("REV ON", reverse.caption!.Text);
        arena.TapReverse();
        arena.Host.Step(3);
        Assert.Equal(reverseIdle, reverseImage.Color);
        Assert.Equal("REV", reverse.caption!.Text);
    }

    [Fact]
    public void TheRoundMessageTakesABandInTheUpperPartAndLeavesThePlayersTankUncovered()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 0)]);
        arena.StepIntoPlay();
        // With the human dead the only bot wins, which brings up the round message. The dead
        // tank's position can still be read below.
        arena.Kill(arena.Human());
        arena.StepUntil(() => arena.Message.Contains("WINS"), 1, "the round ended");
        arena.Host.Step(2);
        var band = Rect(arena.Director.m_MessageText).ScreenRect;
        var backdrop = arena.Engine.FindObject("MessageBackdrop")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(backdrop.Width >= 1280 * 0.95f, "the message does not run across the screen");
        // The longest text (a head, four line feeds, two counters) ends above the screen's middle.
        Assert.True(backdrop.Y + backdrop.Height < 330, $"the band reaches down to {backdrop.Y + backdrop.Height}");
        // The text must not start above its backdrop.
        Assert.True(band.Y >= backdrop.Y);
        // The tank's place on the screen is projected through the main camera, so moving the
        // camera as well as the band can break this check.
        var tank = Platform.Rendering.Camera.Main(arena.Engine)!.WorldToScreenPoint(arena.Human().Transform.Position, new Vector2(1280, 720))!.Value;
        Assert.False(backdrop.Contains(tank), $"the band covers the player's tank at {tank}");
    }

    [Fact]
    public void TheBarsStandAboveTheTurretOnScreen()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 0)]);
        arena.StepIntoPlay();
        arena.Host.Step(2);
        var camera = Platform.Rendering.Camera.Main(arena.Engine)!;
        var screen = new Vector2(1280, 720);
        // Takes a point 2 units above the tank's origin as the top of the turret.
        var turretTop = camera.WorldToScreenPoint(arena.Human().Transform.Position + new Vector3(0, 2f, 0), screen)!.Value;
        var health = Rect(arena.Human().GetComponent<TankHealth>()!.m_Slider).ScreenRect;
        // The bar's bottom edge is its y plus its height, and it must be smaller than the turret's
        // y to lie above it.
        Assert.True(health.Y + health.Height < turretTop.Y, $"the health bar's bottom {health.Y + health.Height} is not above the turret's top {turretTop.Y}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHitTankFlashesForAMoment(bool bot)
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 0)]);
        arena.StepIntoPlay();
        var tank = bot ? arena.Bot() : arena.Human();
        var flash = tank.GetComponent<HitFlash>()!;
        // The first renderer found stands for the whole tank; the other parts are not checked.
        var hull = tank.GetComponentsInChildren<MeshRenderer>()[0];
        arena.Host.Step(2);
        Assert.False(flash.Showing);
        // Damage of 20 leaves a tank with 200 health alive, so the flash comes from the hit and
        // not from a death.
        tank.GetComponent<IDamageable>()!.TakeDamage(20);
        arena.Host.Step();
        Assert.True(flash.Showing, "the hit tank does not flash");
        Assert.True(hull.Material.Emission.R > 0.3f);
        // Waits six frames longer than the flash lasts, since the hit was already one step ago and
        // frames may not line up with its end.
        arena.StepSeconds(HitFlash.Seconds + 0.1f);
        Assert.False(flash.Showing, "the flash does not end");
        // The glow must be gone completely, not just faded, or the hull would stay tinted after a
        // hit.
        Assert.Equal(Color.Black, hull.Material.Emission);
    }
}
