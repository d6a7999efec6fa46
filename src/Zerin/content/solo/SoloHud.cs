using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Content.Solo;

/// <summary>The arena's screen interface: centre message, running time, joystick, fire and reverse buttons.</summary>
internal sealed class SoloHud
{
    public required Label Message { get; init; }
    public required Label Clock { get; init; }
    public required Joystick Joystick { get; init; }
    public required Joybutton Fire { get; init; }
    public required BackButton Reverse { get; init; }

    private static readonly Color Ink = new(1f, 0.98f, 0.93f);
    private static readonly Color Shade = new(0.10f, 0.09f, 0.08f, 0.55f);

    public static SoloHud Build()
    {
        var canvas = Ui.CreateCanvas("HUD");

        // A band across the upper third, under the clock: the camera keeps the player's tank in the middle, so the
        // messages never cover it. The band grows with the text's lines.
        var backdrop = Ui.CreatePanel(canvas, "MessageBackdrop", new Vector2(1280, MessageBackdrop.MinHeight));
        backdrop.Color = Shade;
        backdrop.CornerRadius = 0;
        backdrop.RaycastTarget = false;
        backdrop.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, MessageBackdrop.Top), new Vector2(1280, MessageBackdrop.MinHeight));
        var message = Ui.CreateLabel(backdrop, "Message", "", MessageBackdrop.FontSize);
        message.Color = Ink;
        message.RectTransform.Fill(8);
        backdrop.SceneObject.AddComponent(new MessageBackdrop { Label = message });

        // The match's round wins of every slot, small, in the top left corner.
        var scorePanel = Ui.CreatePanel(canvas, "ScorePanel", new Vector2(150, 40));
        scorePanel.Color = Shade;
        scorePanel.CornerRadius = 8;
        scorePanel.RaycastTarget = false;
        scorePanel.RectTransform.Anchor(Vector2.Zero, new Vector2(14, 14), new Vector2(150, 40));
        var score = Ui.CreateLabel(scorePanel, "Score", "", 18);
        score.Alignment = TextAlign.TopLeft;
        score.Color = Ink;
        score.RectTransform.Fill(8);
        scorePanel.SceneObject.AddComponent(new Scoreboard { label = score });
        scorePanel.SceneObject.AddComponent(new ScorePanelFit { Label = score });

        Ui.CreateObject(canvas, "EnemyArrows", new Vector2(1280, 720)).Fill().SceneObject.AddComponent<EnemyArrows>();

        var clockPanel = Ui.CreatePanel(canvas, "ClockPanel", new Vector2(220, 52));
        clockPanel.Color = Shade;
        clockPanel.RaycastTarget = false;
        clockPanel.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(220, 52));
        var clock = Ui.CreateLabel(clockPanel, "Clock", "0", 28);
        clock.Color = Ink;
        clock.RectTransform.Fill(4);
        // The controller runs the clock; its settings button (top right) and panel are part of the arena from the start.
        var controller = clockPanel.SceneObject.AddComponent(new UIController { scoreLabel = clock });
        ArenaSettingsPanel.BuildSolo(controller);

        var joystick = Ui.CreateJoystick(canvas, "Joystick", 220);
        joystick.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(60, -50), new Vector2(220, 220));
        joystick.RectTransform.KeyRole = KeyRole.Joystick;
        // The drive stands still on an axis of exactly 0 (a stick let go); a lone key must still drive.
        joystick.KeyboardCrossAxis = 0.01f;

        var fireColor = new Color(0.86f, 0.30f, 0.20f, 0.85f);
        var fire = RoundButton(canvas, "FireButton", "FIRE", fireColor, new Vector2(-70, -70), 150);
        fire.RectTransform.KeyRole = KeyRole.Fire;
        var reverseColor = new Color(0.25f, 0.45f, 0.75f, 0.85f);
        var reverse = RoundButton(canvas, "ReverseButton", "REV", reverseColor, new Vector2(-250, -60), 96);
        reverse.RectTransform.KeyRole = KeyRole.Reverse;

        var fireButton = fire.SceneObject.AddComponent<Joybutton>();
        fire.SceneObject.AddComponent(new ButtonLook
        {
            IsOn = () => fireButton.Pressed,
            offColor = fireColor,
            onColor = new Color(1f, 0.55f, 0.25f, 1f),
            caption = fire.SceneObject.GetComponentInChildren<Label>(),
            offText = "FIRE",
            onText = "FIRE",
        });
        TankMovement? player = null;
        reverse.SceneObject.AddComponent(new ButtonLook
        {
            // The reverse state lives on the player's tank, which the director makes on its first frame.
            IsOn = () => (player ??= Engine.Current?.FindObjectOfType<TankMovement>(includeInactive: true)) is { back: true },
            offColor = reverseColor,
            onColor = new Color(0.35f, 0.75f, 1f, 1f),
            caption = reverse.SceneObject.GetComponentInChildren<Label>(),
            offText = "REV",
            onText = "REV ON",
        });

        return new SoloHud
        {
            Message = message,
            Clock = clock,
            Joystick = joystick,
            Fire = fireButton,
            Reverse = reverse.SceneObject.AddComponent<BackButton>(),
        };
    }

    private static Image RoundButton(Canvas canvas, string name, string caption, Color color, Vector2 position, float diameter)
    {
        var image = Ui.CreateImage(canvas, name, color, new Vector2(diameter, diameter), ImageShape.Circle);
        image.OutlineColor = new Color(1, 1, 1, 0.7f);
        image.OutlineWidth = 3;
        image.RectTransform.Anchor(new Vector2(1f, 1f), position, new Vector2(diameter, diameter));
        var label = Ui.CreateLabel(image, "Caption", caption, diameter * 0.24f);
        label.Color = Ink;
        label.RectTransform.Fill();
        return image;
    }
}
