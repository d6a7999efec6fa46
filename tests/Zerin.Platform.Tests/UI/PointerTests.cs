/*
 * Drives buttons, joysticks and menus with pointer, key and gamepad input through a UiFixture and
 * checks what the widgets report. A test builds its widgets on the fixture's canvas, steps so that
 * they have a place on screen, then takes their centres and sends input there. The keyboard and
 * gamepad tests play one script through different devices and compare the state written down after
 * each frame. Controls and Menu hold the widgets those tests share, and each owns a fixture that
 * must be disposed.
 */
using System.Numerics;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void CallsEveryListenerOnAReleaseOverTheButton()
    {
        using var ui = new UiFixture();
        Button b = Ui.CreateButton(ui.Canvas, "Play", "PLAY");
        var calls = new List<string>();
        b.OnClick.AddListener(() => calls.Add("first"));
        // The throwing listener sits between the two others, so "third" in the list shows that it
        // neither stops the later ones nor breaks out of the tap.
        b.OnClick.AddListener(() => throw new InvalidOperationException("a broken listener"));
        b.OnClick.AddListener(() => calls.Add("third"));
        ui.Step();

        ui.Tap(b);
        Assert.Equal(new[] { "first", "third" }, calls);

        ui.Press(UiFixture.CentreOf(b));
        Assert.True(b.IsPressed);
        ui.Move(new Vector2(10, 10));
        ui.Release(new Vector2(10, 10));  // released elsewhere: no click
        // The two entries are those of the tap above; a press that ends off the button adds none,
        // yet still clears IsPressed.
        Assert.Equal(2, calls.Count);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void PointerHandlersHearTouchesEvenWhenNotInteractable()
    {
        using var ui = new UiFixture();
        Button b = Ui.CreateButton(ui.Canvas, "Fire", "");
        var hold = b.SceneObject.AddComponent<HoldButton>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        ui.Step();

        ui.Press(UiFixture.CentreOf(b));
        Assert.True(hold.Pressed);
        ui.Move(new Vector2(5, 5));
        Assert.True(hold.Pressed);          // a press stays with the widget until release
        ui.Release(new Vector2(5, 5));
        // Exactly one down and one up reach the HoldButton although the button is not
        // interactable. The up arrives with the finger far away at (5, 5), so Pressed cannot stay
        // stuck at true.
        Assert.Equal((1, 1, false, 0), (hold.Downs, hold.Ups, hold.Pressed, clicks));
    }

    [Fact]
    public void APressOnAChildLabelReachesTheButton()
    {
        using var ui = new UiFixture();
        Button b = Ui.CreateButton(ui.Canvas, "B", "label text");
        Label label = b.SceneObject.GetComponentInChildren<Label>()!;
        label.RaycastTarget = true;         // even a hit label hands the press up to the button
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        ui.Step();
        // Proves that the hit object is the label and not the button; otherwise the tap below
        // would pass without any handing up.
        Assert.Same(label.SceneObject, ui.System.Raycast(UiFixture.CentreOf(b)));
        ui.Tap(b);
        Assert.Equal(1, clicks);
    }

    /// <summary>Writes down what each pointer call shows, as it shows it then.</summary>
    private sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The text is built during the call because the event object is reused: a stored reference
        /// would later show another press. PressTarget is still null while the down is being
        /// handled, hence the "-" in the expected lines.
        /// </summary>
        public void OnPointerDown(PointerEvent e) => Seen.Add($"{SceneObject.Name} down {e.PointerId} at {e.PressPosition} target {e.PressTarget?.Name ?? "-"}");
        public void OnPointerUp(PointerEvent e) => Seen.Add($"{SceneObject.Name} up {e.PointerId} at {e.Position} from {e.PressPosition} target {e.PressTarget?.Name ?? "-"}");
    }

    // A pointer's event object serves press after press, and a lifted finger's goes to the next finger: nothing of an
    // earlier press (its id, place or target) may show in a later one.
    [Fact]
    public void EachPressShowsItsOwnPointerPlaceAndTarget()
    {
        using var ui = new UiFixture();
        Button a = Ui.CreateButton(ui.Canvas, "A", "");
        Button b = Ui.CreateButton(ui.Canvas, "B", "");
        // B moves 200 away from A so that the two centres differ and a stale position would show.
        b.RectTransform.AnchoredPosition = new Vector2(0, 200);
        a.SceneObject.AddComponent<EventLog>();
        b.SceneObject.AddComponent<EventLog>();
        ui.Step();
        Vector2 ca = UiFixture.CentreOf(a), cb = UiFixture.CentreOf(b), away = new(5, 5);

        ui.Press(ca, pointer: 1);
        // A hears this release although it lands at (5, 5), and PressPosition must still be the
        // place where the press began.
        ui.Release(away, pointer: 1);
        ui.Press(cb, pointer: 2);       // finger 1 lifted: finger 2 takes over its track
        ui.Release(cb, pointer: 2);
        ui.Press(ca);                   // the mouse keeps its track between presses
        ui.Release(ca);
        ui.Press(cb);
        ui.Release(away);

        // All of A's entries come first, then B's, so the expected list is ordered by button and
        // not by time.
        var seen = a.SceneObject.GetComponent<EventLog>()!.Seen.Concat(b.SceneObject.GetComponent<EventLog>()!.Seen).ToList();
        Assert.Equal(new[]
        {
            $"A down 1 at {ca} target -", $"A up 1 at {away} from {ca} target A",
            $"A down 0 at {ca} target -", $"A up 0 at {ca} from {ca} target A",
            $"B down 2 at {cb} target -", $"B up 2 at {cb} from {cb} target B",
            $"B down 0 at {cb} target -", $"B up 0 at {away} from {cb} target B",
        }, seen);
    }
}

/// <summary>
/// Covers the Joystick widget on screen, where pointer positions have to be turned into offsets
/// from its centre before the dead zone, the rim and snapping apply.
/// </summary>
public class JoystickTests
{
    private const float D = 0.70710678f;

    /// <summary>
    /// The first pair is the drag on screen, the second the expected value with Y turned round: (0,
    /// -1) is up on screen and gives a vertical value of 1.
    /// </summary>
    public static TheoryData<float, float, float, float> EightDirections => new()
    {
        { 0, -1, 0, 1 }, { 1, -1, D, D }, { 1, 0, 1, 0 }, { 1, 1, D, -D },
        { 0, 1, 0, -1 }, { -1, 1, -D, -D }, { -1, 0, -1, 0 }, { -1, -1, -D, D },
    };

    /// <summary>
    /// The caller must dispose the returned fixture. The dead zone of 0.2 covers 20 px of the 100
    /// px radius, and the step has to come before CentreOf is asked for the stick.
    /// </summary>
    private static (UiFixture, Joystick) Make()
    {
        var ui = new UiFixture();
        Joystick j = Ui.CreateJoystick(ui.Canvas, "Stick", 200); // radius 100 px at 1280x720
        j.DeadZone = 0.2f;
        ui.Step();
        return (ui, j);
    }

    // Screen Y grows downward; the joystick's vertical value grows upward.
    [Theory]
    [MemberData(nameof(EightDirections))]
    public void DragsInEightDirections(float sx, float sy, float h, float v)
    {
        var (ui, j) = Make();
        using (ui)
        {
            Vector2 c = UiFixture.CentreOf(j);
            ui.Press(c);
            Vector2 dir = Vector2.Normalize(new Vector2(sx, sy));
            // 60 px of a 100 px radius lies outside the dead zone and gives 0.6 along the drag; on
            // a diagonal each axis gets 0.6 * 0.7071 = 0.424.
            ui.Move(c + dir * 60);
            Assert.Equal(h * 0.6f, j.Horizontal, 3);
            Assert.Equal(v * 0.6f, j.Vertical, 3);
            ui.Move(c + dir * 500);                   // past the rim: unit length
            Assert.Equal(h, j.Horizontal, 3);
            Assert.Equal(v, j.Vertical, 3);
            // The release happens outside the widget, and the stick must still return to zero.
            ui.Release(c + dir * 500);
            Assert.Equal(Vector2.Zero, j.Direction);
            Assert.False(j.IsHeld);
        }
    }

    [Fact]
    public void AppliesTheDeadZoneAndSnapping()
    {
        var (ui, j) = Make();
        using (ui)
        {
            Vector2 c = UiFixture.CentreOf(j);
            ui.Press(c + new Vector2(10, -10));        // 0.14 of the radius: inside the dead zone
            Assert.Equal(Vector2.Zero, j.Direction);
            ui.Release(c);

            j.SnapHorizontal = true;
            j.SnapVertical = true;
            ui.Press(c);
            ui.Move(c + new Vector2(40, -30));         // 53 degrees from vertical: a diagonal
            // Snapping makes whole numbers, so the comparison can be exact; without it this drag
            // would read 0.4 and 0.3.
            Assert.Equal(new Vector2(1, 1), j.Direction);
            ui.Move(c + new Vector2(8, -50));          // 9 degrees: straight up
            Assert.Equal(new Vector2(0, 1), j.Direction);
            ui.Release(c + new Vector2(8, -50));
            Assert.Equal(Vector2.Zero, j.Direction);
        }
    }

    [Fact]
    public void TwoTouchesDriveTheJoystickAndHoldAButtonTogether()
    {
        using var ui = new UiFixture();
        Joystick j = Ui.CreateJoystick(ui.Canvas, "Stick", 200);
        // Horizontal anchors 0 here and 1 for the button put the two on opposite sides, so the
        // touches start well apart.
        j.RectTransform.Anchor(new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 200));
        Button fire = Ui.CreateButton(ui.Canvas, "Fire", "", new Vector2(140, 140));
        fire.RectTransform.Anchor(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(140, 140));
        var hold = fire.SceneObject.AddComponent<HoldButton>();
        ui.Step();
        Vector2 stick = UiFixture.CentreOf(j), button = UiFixture.CentreOf(fire);

        ui.Press(stick, pointer: 11);
        ui.Press(button, pointer: 12);
        // 300 px is three times the radius, so the horizontal value stops at 1, and the finger
        // keeps driving the stick far outside it.
        ui.Move(stick + new Vector2(300, 0), pointer: 11);   // the stick finger crosses the screen
        ui.Move(button + new Vector2(5, 5), pointer: 12);
        Assert.Equal(1f, j.Horizontal, 4);
        Assert.True(hold.Pressed);
        Assert.True(hold.Hold);

        ui.Release(stick + new Vector2(300, 0), pointer: 11);
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.True(hold.Pressed);                             // the other finger still holds fire

        ui.Press(stick + new Vector2(0, -100), pointer: 13);   // a new finger takes the stick
        // A press counts at once, without a move: 100 px above the centre is a full radius, hence
        // 1.
        Assert.Equal(1f, j.Vertical, 4);
        ui.Release(button, pointer: 12);
        Assert.False(hold.Pressed);
        // Lifting the button's finger must leave the stick's finger alone.
        Assert.Equal(1f, j.Vertical, 4);
    }
}

/// <summary>
/// Keys and pad buttons act through the widgets that carry a KeyRole. The tests compare them with
/// touches on the same widgets, so a difference in press, hold or release shows up as a differing
/// frame.
/// </summary>
public class KeyboardMapTests
{
    /// <summary>
    /// One marked widget for each role the tests use, with components that count downs and ups.
    /// Each play builds its own, so the counts start at zero.
    /// </summary>
    private sealed class Controls : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly HoldButton Fire;
        public readonly FlagButton Reverse;
        public readonly Joystick Stick;
        public readonly Button Back;
        public int BackClicks;

        public Controls()
        {
            // The field Ui hides the static class Ui within this type, so the creating calls spell
            // out the namespace.
            Button fire = Zerin.Platform.UI.Ui.CreateButton(Ui.Canvas, "Fire", "", new Vector2(140, 140));
            fire.RectTransform.Anchor(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(140, 140));
            fire.RectTransform.KeyRole = KeyRole.Fire;
            // The component sits on the button's own object, which is where the pointer calls
            // arrive.
            Fire = fire.SceneObject.AddComponent<HoldButton>();
            Button reverse = Zerin.Platform.UI.Ui.CreateButton(Ui.Canvas, "Reverse", "", new Vector2(100, 100));
            reverse.RectTransform.Anchor(new Vector2(1, 1), new Vector2(-220, -40), new Vector2(100, 100));
            reverse.RectTransform.KeyRole = KeyRole.Reverse;
            Reverse = reverse.SceneObject.AddComponent<FlagButton>();
            Stick = Zerin.Platform.UI.Ui.CreateJoystick(Ui.Canvas, "Stick", 200);
            Stick.RectTransform.Anchor(new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 200));
            Stick.RectTransform.KeyRole = KeyRole.Joystick;
            Back = Zerin.Platform.UI.Ui.CreateButton(Ui.Canvas, "Back", "<");
            Back.RectTransform.Anchor(new Vector2(0, 0), new Vector2(20, 20), new Vector2(80, 80));
            Back.RectTransform.KeyRole = KeyRole.Back;
            Back.OnClick.AddListener(() => BackClicks++);
            // Callers take widget centres straight after construction, so the first step is done
            // here.
            Ui.Step();
        }

        /// <summary>
        /// Puts every control into one line, so two plays compare as plain lists and a failure
        /// shows which part differs. Three decimals hide small float differences: a diagonal of
        /// 0.70710678 reads 0.707.
        /// </summary>
        public string State() =>
            $"fire {Fire.Pressed}/{Fire.Hold}/{Fire.Downs}/{Fire.Ups} reverse {Reverse.Changed}/{Reverse.Downs}/{Reverse.Ups} " +
            $"stick {Stick.Horizontal:0.###},{Stick.Vertical:0.###} back {BackClicks}";

        public void Dispose() => Ui.Dispose();
    }

    private enum Via { Touch, Keys }

    // The same play, once with fingers and once with keys, must leave the game's controls in the same states frame by frame.
    [Fact]
    public void KeysGiveTheSameButtonStatesAsTouches()
    {
        // Runs the whole script with one device and returns one state per frame. Both branches
        // must call Frame equally often, or the lists shift against each other and no longer
        // compare.
        List<string> Play(Via via)
        {
            using var c = new Controls();
            var states = new List<string>();
            UiFixture ui = c.Ui;
            Vector2 fire = UiFixture.CentreOf(c.Fire), reverse = UiFixture.CentreOf(c.Reverse), stick = UiFixture.CentreOf(c.Stick);
            float radius = c.Stick.Radius;

            void Frame() { ui.Step(); states.Add(c.State()); }

            // hold fire for three frames
            if (via == Via.Touch) ui.Input.PointerDown(1, fire); else ui.Input.KeyDown(Key.Space);
            Frame(); Frame(); Frame();
            if (via == Via.Touch) ui.Input.PointerUp(1, fire); else ui.Input.KeyUp(Key.Space);
            Frame();
            // tap reverse twice before a reader looks, then once more after clearing
            for (int i = 0; i < 2; i++)
            {
                // Down and up both come before the next step, so the tap must count although no
                // frame sees it held. The second round uses left shift, which drives reverse just
                // as R does.
                if (via == Via.Touch) { ui.Input.PointerDown(2, reverse); ui.Input.PointerUp(2, reverse); }
                else { ui.Input.KeyDown(i == 0 ? Key.R : Key.LeftShift); ui.Input.KeyUp(i == 0 ? Key.R : Key.LeftShift); }
                Frame();
            }
            // Plays the part of the reader that has seen the flag; the next frames show whether
            // another press sets it alike in both plays.
            c.Reverse.Changed = false;
            if (via == Via.Touch) { ui.Input.PointerDown(2, reverse); Frame(); ui.Input.PointerUp(2, reverse); Frame(); }
            else { ui.Input.KeyDown(Key.R); Frame(); ui.Input.KeyUp(Key.R); Frame(); }
            // stick up-right while fire is held, then release both
            if (via == Via.Touch)
            {
                ui.Input.PointerDown(3, stick);
                // Screen Y grows downward, so (1, -1) points up and right. Three radii on each
                // axis is far past the rim and is cut to 0.707, 0.707, which D and Up together
                // have to match.
                ui.Input.PointerMove(3, stick + new Vector2(1, -1) * radius * 3);
                ui.Input.PointerDown(1, fire);
            }
            else { ui.Input.KeyDown(Key.D); ui.Input.KeyDown(Key.Up); ui.Input.KeyDown(Key.Space); }
            Frame(); Frame();
            if (via == Via.Touch) { ui.Input.PointerUp(3, stick); ui.Input.PointerUp(1, fire); }
            else { ui.Input.KeyUp(Key.D); ui.Input.KeyUp(Key.Up); ui.Input.KeyUp(Key.Space); }
            Frame();
            // back
            if (via == Via.Touch) { ui.Input.PointerDown(0, UiFixture.CentreOf(c.Back)); Frame(); ui.Input.PointerUp(0, UiFixture.CentreOf(c.Back)); }
            else { ui.Input.KeyDown(Key.Escape); Frame(); ui.Input.KeyUp(Key.Escape); }
            // The click belongs to the release, so back goes from 0 in the frame before to 1 in
            // this one.
            Frame();
            return states;
        }

        List<string> touch = Play(Via.Touch);
        List<string> keys = Play(Via.Keys);
        // Fixed points in the 13 frames keep two equally wrong plays from passing. Index 1 is the
        // second frame of holding fire, ^4 the second frame with the stick pushed, and ^2 and ^1
        // are back down and back up.
        Assert.Contains("fire True/True/1/0", touch[1]);
        Assert.Contains("stick 0.707,0.707", touch[^4]);
        Assert.Contains("back 0", touch[^2]);
        Assert.Contains("back 1", touch[^1]);
        Assert.Equal(touch, keys);
    }

    /// <summary>
    /// Names the input a play uses. Keys is the reference that the two pad layouts are measured
    /// against.
    /// </summary>
    public enum Pad { Keys, FaceButtons, TriggerAndShoulder }

    // A pad plays the keyboard's part: the same holds, frame by frame, whichever of its two fire and reverse inputs.
    [Theory]
    [InlineData(Pad.FaceButtons)]
    [InlineData(Pad.TriggerAndShoulder)]
    public void AGamepadGivesTheSameButtonStatesAsKeys(Pad pad)
    {
        // The same scheme as in the touch test: one state per frame, and a frame for every device
        // at every step.
        List<string> Play(Pad via)
        {
            using var c = new Controls();
            var states = new List<string>();
            UiFixture ui = c.Ui;
            // held, trigger and lean make up the pad's whole state, because SetGamepad takes a
            // full snapshot. The helpers below only change these values; nothing reaches the input
            // until Frame sends them.
            var held = GamepadButtons.None;
            float trigger = 0;
            Vector2 lean = Vector2.Zero;
            void Frame()
            {
                // The key play sends no pad state, so its result comes from the keyboard alone.
                if (via != Pad.Keys) ui.Input.SetGamepad(new GamepadState(true, lean, trigger, held));
                ui.Step();
                states.Add(c.State());
            }
            // A trigger let go rests at 0.1 and not at 0, so a light pull has to count as
            // released.
            void Fire(bool down)
            {
                if (via == Pad.Keys) { if (down) ui.Input.KeyDown(Key.Space); else ui.Input.KeyUp(Key.Space); }
                else if (via == Pad.FaceButtons) held = down ? held | GamepadButtons.A : held & ~GamepadButtons.A;
                else trigger = down ? 0.9f : 0.1f;
            }
            void Reverse(bool down)
            {
                // Only the pad plays use this value; the key play takes the branch with R.
                var button = via == Pad.FaceButtons ? GamepadButtons.B : GamepadButtons.LeftShoulder;
                if (via == Pad.Keys) { if (down) ui.Input.KeyDown(Key.R); else ui.Input.KeyUp(Key.R); }
                else held = down ? held | button : held & ~button;
            }

            Fire(true); Frame(); Frame(); Frame();
            Fire(false); Frame();
            Reverse(true); Frame(); Reverse(false); Frame();
            // a slight lean is no steer; a full one up-right is the rim, as two keys are
            if (via != Pad.Keys) lean = new Vector2(0.1f, 0.1f);
            // The key play takes this frame with nothing held, which keeps the lists aligned and
            // demands that a lean of 0.1 reads as 0 on both axes.
            Frame();
            // A lean of (1, 1) is longer than 1 and must be cut to 0.707 on each axis, as D and Up
            // give.
            if (via == Pad.Keys) { ui.Input.KeyDown(Key.D); ui.Input.KeyDown(Key.Up); } else lean = new Vector2(1, 1);
            Fire(true); Frame(); Frame();
            if (via == Pad.Keys) { ui.Input.KeyUp(Key.D); ui.Input.KeyUp(Key.Up); } else lean = Vector2.Zero;
            Fire(false); Frame();
            if (via == Pad.Keys) ui.Input.KeyDown(Key.Escape); else held |= GamepadButtons.Start;
            Frame();
            if (via == Pad.Keys) ui.Input.KeyUp(Key.Escape); else held &= ~GamepadButtons.Start;
            Frame();
            return states;
        }

        List<string> keys = Play(Pad.Keys);
        Assert.Contains("fire True/True/1/0", keys[1]);
        // Of the 12 frames, ^4 is the second one with the stick at full lean and fire held.
        Assert.Contains("stick 0.707,0.707", keys[^4]);
        Assert.Contains("back 1", keys[^1]);
        Assert.Equal(keys, Play(pad));
    }

    [Fact]
    public void AGamepadPulledOutLetsGoOfWhatItHeldButNotOfWhatKeysHold()
    {
        using var c = new Controls();
        // One snapshot holds three controls at once: the stick up, fire through A and reverse
        // through B.
        c.Ui.Input.SetGamepad(new GamepadState(true, new Vector2(0, 1), 0, GamepadButtons.A | GamepadButtons.B));
        c.Ui.Step();
        // Reverse now has two holders, B and R. The second one must not cause another down.
        c.Ui.KeyDown(Key.R);
        Assert.Equal((1, 0, 1f), (c.Fire.Downs, c.Fire.Ups, c.Stick.Vertical));

        // The default state turns off the flag that every other call here passes as true, and
        // holds no lean and no buttons. Fire and the stick lose their only holder and let go.
        c.Ui.Input.SetGamepad(default);
        c.Ui.Step();
        Assert.Equal((1, 1, 0f), (c.Fire.Downs, c.Fire.Ups, c.Stick.Vertical));
        // R still holds reverse, so the pad's leaving brings no up; Downs at 1 shows that R joined
        // the hold already there.
        Assert.Equal((1, 0), (c.Reverse.Downs, c.Reverse.Ups));
        // The last holder lets go, and only now does the up come.
        c.Ui.KeyUp(Key.R);
        Assert.Equal((1, 1), (c.Reverse.Downs, c.Reverse.Ups));

        // plugged in again with A already down: a press like any other
        c.Ui.Input.SetGamepad(new GamepadState(true, Vector2.Zero, 0, GamepadButtons.A));
        c.Ui.Step();
        Assert.Equal(2, c.Fire.Downs);
    }

    [Fact]
    public void KeysActOnlyOnMarkedWidgetsAFingerCouldReach()
    {
        using var c = new Controls();
        // Hidden widgets are out of a finger's reach, so their keys must do nothing either.
        c.Fire.SceneObject.SetActive(false);
        c.Stick.SceneObject.SetActive(false);
        c.Ui.KeyDown(Key.Space);
        c.Ui.KeyDown(Key.W);
        Assert.Equal(0, c.Fire.Downs);
        Assert.Equal(0f, c.Stick.Vertical);
        // Space is let go here while W stays down for the rest of the test.
        c.Ui.KeyUp(Key.Space);

        // shown again while Space is still down: as with a finger resting there, no new press without a new key press
        c.Fire.SceneObject.SetActive(true);
        c.Stick.SceneObject.SetActive(true);
        c.Ui.Step();
        // W has been down all along, so the stick follows it as soon as it is shown. A stick reads
        // what is held, while a button needs a fresh press.
        Assert.Equal(1f, c.Stick.Vertical, 4);
        c.Ui.KeyTap(Key.Space);
        // Both counts come from this one tap; the press made while the button was hidden left
        // nothing behind.
        Assert.Equal((1, 1), (c.Fire.Downs, c.Fire.Ups));

        // a panel over the button stops the key as it stops a finger
        Panel cover = Zerin.Platform.UI.Ui.CreatePanel(c.Ui.Canvas, "Cover", new Vector2(1280, 720));
        c.Ui.Step();
        c.Ui.KeyTap(Key.Space);
        c.Ui.Tap(UiFixture.CentreOf(c.Fire));
        // Neither the key nor the finger got through, so the counts stand where they were.
        Assert.Equal((1, 1), (c.Fire.Downs, c.Fire.Ups));
        cover.SceneObject.SetActive(false);
        c.Ui.KeyTap(Key.Space);
        Assert.Equal((2, 2), (c.Fire.Downs, c.Fire.Ups));
    }

    [Fact]
    public void F11AsksForFullScreenThroughTheHostHook()
    {
        using var c = new Controls();
        int toggles = 0;
        // The interface only asks for the change; the host does it through this hook, which here
        // just counts.
        c.Ui.System.FullscreenToggle = () => toggles++;
        c.Ui.KeyTap(Key.F11);
        c.Ui.KeyTap(Key.F11);
        // Each tap adds one to both the hook's count and the system's own count of requests.
        Assert.Equal((2, 2), (toggles, c.Ui.System.FullscreenToggleRequests));
    }
}

/// <summary>
/// With no joystick in reach, the pad moves a focus between widgets and presses the focused one.
/// The tests set Held and Lean on a Menu, and Frame or Tap sends them on.
/// </summary>
public class GamepadMenuTests
{
    // A menu of two rows: Play and Options over Quit (left-aligned), a slider beside Quit, and a back button.
    private sealed class Menu : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly Slider Volume;
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Held and Lean are what the next Frame sends; changing them alone has no effect.
        /// </summary>
        public GamepadButtons Held;
        public Vector2 Lean;

        public Menu()
        {
            // The expected focus paths depend on these places. Quit is 20 px left of Play and 200
            // below it, so down from Play reaches Quit and not the slider at 700.
            Add("Play", new Vector2(400, 200));
            Add("Options", new Vector2(700, 200));
            Add("Quit", new Vector2(380, 400));
            Add("Back", new Vector2(20, 20)).RectTransform.KeyRole = KeyRole.Back;
            Volume = Zerin.Platform.UI.Ui.CreateSlider(Ui.Canvas, "Volume", 0, 10, 5, new Vector2(200, 30));
            Volume.RectTransform.Anchor(Vector2.Zero, new Vector2(700, 420), new Vector2(200, 30));
            // With whole numbers from 0 to 10, one push to the side is worth 1, which the slider
            // test counts on.
            Volume.WholeNumbers = true;
            Ui.Step();
        }

        /// <summary>
        /// Each click adds the button's name to Clicks, so that list gives both which buttons were
        /// clicked and in what order.
        /// </summary>
        private Button Add(string name, Vector2 at)
        {
            Button b = Zerin.Platform.UI.Ui.CreateButton(Ui.Canvas, name, name, new Vector2(160, 60));
            b.RectTransform.Anchor(Vector2.Zero, at, new Vector2(160, 60));
            b.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        public string Focus => Ui.System.Focused?.SceneObject.Name ?? "none";

        /// <summary>
        /// Sends the same pad state before each step, so a count above 1 means holding it for that
        /// many frames.
        /// </summary>
        public void Frame(int count = 1)
        {
            for (int i = 0; i < count; i++)
            {
                Ui.Input.SetGamepad(new GamepadState(true, Lean, 0, Held));
                Ui.Step();
            }
        }

        /// <summary>
        /// Takes two frames, one down and one up, and leaves other held buttons as they are.
        /// </summary>
        public void Tap(GamepadButtons button)
        {
            Held |= button; Frame();
            Held &= ~button; Frame();
        }

        public void Dispose() => Ui.Dispose();
    }

    // d: the d-pad, s: the stick; each step's letter is the way (u, d, l, r); the expected focus after each step.
    [Theory]
    [InlineData("d", "r l d u", "Play Options Play Quit Play")]
    [InlineData("s", "r l d u", "Play Options Play Quit Play")]
    [InlineData("d", "u l d r r", "Play Back Back Play Options Options")]   // Back sits up-left; nothing right of Options
    [InlineData("d", "d r", "Play Quit Volume")]
    public void TheDPadOrTheStickMovesTheFocusToTheNearestWidgetThatWay(string via, string steps, string expected)
    {
        using var menu = new Menu();
        var seen = new List<string>();
        // The first move only shows the focus, on the top left widget other than the way back.
        menu.Tap(GamepadButtons.DPadDown);
        // This entry comes before any step, so the expected list holds one name more than there
        // are steps. The tap was down, yet the focus is Play and not Quit.
        seen.Add(menu.Focus);
        Assert.True(menu.Ui.System.GamepadFocusShown, "the pad's focus is not shown");
        foreach (string step in steps.Split(' '))
        {
            if (via == "d")
                menu.Tap(step switch { "u" => GamepadButtons.DPadUp, "d" => GamepadButtons.DPadDown, "l" => GamepadButtons.DPadLeft, _ => GamepadButtons.DPadRight });
            else
            {
                menu.Lean = step switch { "u" => new(0, 1), "d" => new(0, -1), "l" => new(-1, 0), _ => new(1, 0) };
                menu.Frame();
                // A frame at rest between steps makes each push a new one and not a held stick
                // that repeats.
                menu.Lean = Vector2.Zero;
                menu.Frame();
            }
            seen.Add(menu.Focus);
        }
        Assert.Equal(expected, string.Join(' ', seen));
        // Moving the focus must not click anything on its way.
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void APressesTheFocusedWidgetAndClicksOnReleaseWhileBAndStartGoBack()
    {
        using var menu = new Menu();
        menu.Tap(GamepadButtons.A);                 // shows the focus, presses nothing
        Assert.Equal("Play", menu.Focus);
        Assert.Empty(menu.Clicks);
        menu.Tap(GamepadButtons.DPadRight);
        menu.Held = GamepadButtons.A;
        menu.Frame(3);
        // Three frames of holding A keep the button down without a click; the click waits for the
        // release.
        Assert.True(menu.Buttons["Options"].IsPressed, "A does not hold the focused button down");
        Assert.Empty(menu.Clicks);
        menu.Held = GamepadButtons.None;
        menu.Frame();
        Assert.Equal(["Options"], menu.Clicks);
        menu.Tap(GamepadButtons.B);
        menu.Tap(GamepadButtons.Start);
        // B and Start each click the marked back button once, though the focus is on Options.
        Assert.Equal(["Options", "Back", "Back"], menu.Clicks);

        // A slider takes left and right from the pad, as from the arrow keys; held, the stick repeats.
        menu.Tap(GamepadButtons.DPadLeft);
        // Going back left the focus on Options, so left, down and right lead over Play and Quit to
        // Volume.
        menu.Tap(GamepadButtons.DPadDown);
        menu.Tap(GamepadButtons.DPadRight);
        Assert.Equal("Volume", menu.Focus);
        menu.Tap(GamepadButtons.DPadRight);
        // On a slider, right changes the value from 5 to 6 and does not move the focus.
        Assert.Equal(6, menu.Volume.Value);
        menu.Lean = new Vector2(-1, 0);
        menu.Frame(60);
        // The first push takes 6 down to 5, so only a repeat can bring the value below 5.
        Assert.True(menu.Volume.Value < 5, $"a held stick did not repeat: the volume stands at {menu.Volume.Value}");

        // A touch hides the pad's focus frame.
        menu.Lean = Vector2.Zero;
        menu.Ui.Tap(menu.Buttons["Quit"]);
        Assert.False(menu.Ui.System.GamepadFocusShown, "a touch left the pad's focus frame on screen");
    }

    [Fact]
    public void WhereAJoystickIsInReachThePadPlaysAndAPanelOverItTurnsThePadToTheMenu()
    {
        using var menu = new Menu();
        var stick = Zerin.Platform.UI.Ui.CreateJoystick(menu.Ui.Canvas, "Stick", 200);
        stick.RectTransform.Anchor(new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 200));
        stick.RectTransform.KeyRole = KeyRole.Joystick;
        menu.Lean = new Vector2(0, 1);
        menu.Frame(2);
        // The joystick takes the upward lean, which in a plain menu would have shown or moved the
        // focus.
        Assert.False(menu.Ui.System.GamepadNavigates);
        Assert.Equal(1f, stick.Vertical, 3);
        Assert.Equal("none", menu.Focus);

        // A panel over everything but its own button: the stick rests and the pad works the panel.
        Panel panel = Zerin.Platform.UI.Ui.CreatePanel(menu.Ui.Canvas, "Settings");
        panel.RectTransform.Fill();
        // The button is a child of the panel, so the panel does not cover it and it is the only
        // widget left within reach.
        Button close = Zerin.Platform.UI.Ui.CreateButton(panel, "Close", "Close", new Vector2(160, 60));
        close.OnClick.AddListener(() => menu.Clicks.Add("Close"));
        menu.Lean = Vector2.Zero;
        menu.Frame();
        menu.Tap(GamepadButtons.A);
        // The first A only shows the focus and the second one presses, so Clicks holds a single
        // "Close".
        menu.Tap(GamepadButtons.A);
        Assert.True(menu.Ui.System.GamepadNavigates);
        Assert.Equal(["Close"], menu.Clicks);
    }
}
