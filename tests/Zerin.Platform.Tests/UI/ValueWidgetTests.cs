/*
 * Drives sliders, toggles, dropdowns and text inputs in a headless engine and checks their values
 * and what their listeners hear. Most tests collect the notifications in a list and compare the
 * whole sequence, so a surplus call fails as surely as a missing one. Values set from code act at
 * once, but touches, keys and typed text take effect when the fixture steps a frame. Tests that
 * tap therefore create and place their widgets, step once, and only then aim at screen rectangles.
 */
using System.Numerics;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

public class SliderTests
{
    // Listeners must hear a change only when the stored value really moves (clamping and rounding included).
    [Theory]
    [InlineData(false, new[] { 0.5f, 0.5f, 2f, 1f, -1f }, new[] { 0.5f, 1f, 0f })]
    [InlineData(true, new[] { 0.4f, 0.6f, 0.7f, 1.2f, 1.4f }, new[] { 1f })]
    public void NotifiesOnlyRealChanges(bool whole, float[] sets, float[] heard)
    {
        using var ui = new UiFixture();
        Slider s = Ui.CreateSlider(ui.Canvas, "S", 0, 1, 0);
        s.WholeNumbers = whole;
        var got = new List<float>();
        s.OnValueChanged.AddListener(got.Add);
        // With fractions, 0.5 is heard once, 2 clamps to 1 and is heard, 1 is then no change, and
        // -1 clamps to 0. With whole numbers, 0.4 rounds to the starting 0, 0.6 rounds to 1 and is
        // heard, and the rest all end at 1 again.
        foreach (float v in sets) s.Value = v;
        Assert.Equal(heard, got);
    }

    [Fact]
    public void NarrowingTheRangeClampsAndNotifies()
    {
        using var ui = new UiFixture();
        Slider s = Ui.CreateSlider(ui.Canvas, "S", 0, 200, 150);
        var got = new List<float>();
        s.OnValueChanged.AddListener(got.Add);
        // The value 150 no longer fits, so it drops to 100 and listeners hear it. The silent set
        // that follows moves the value to 20 but must add nothing to the list.
        s.MaxValue = 100;
        s.SetValueWithoutNotify(20);
        Assert.Equal(new[] { 100f }, got);
        Assert.Equal(20f, s.Value);
    }

    [Fact]
    public void FollowsAPressOnTheTrackADragAndTheArrowKeys()
    {
        using var ui = new UiFixture();
        Slider s = Ui.CreateSlider(ui.Canvas, "S", 0, 10, 0, new Vector2(400, 30));
        s.WholeNumbers = true;
        var got = new List<float>();
        s.OnValueChanged.AddListener(got.Add);
        ui.Step();
        UiRect r = s.RectTransform.ScreenRect; // x 440..840

        // The press alone sets the value, before any drag: 0.3 of a range of 10 gives 3. The later
        // move to 0.81 gives 8.1, which rounds to 8.
        ui.Press(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        Assert.Equal(3f, s.Value);
        ui.Move(new Vector2(r.X + r.Width * 0.81f, r.Center.Y + 200)); // the finger may leave the track
        // Beyond the right end the value clamps to 10. The release at the same point changes
        // nothing, so 10 is heard once.
        ui.Move(new Vector2(r.Right + 300, r.Center.Y));
        ui.Release(new Vector2(r.Right + 300, r.Center.Y));
        Assert.Equal(10f, s.Value);
        Assert.True(s.IsFocused);

        // The arrows work because the press gave the slider focus. Each tap moves the value by 1:
        // 10 to 9, 8, and back to 9.
        ui.KeyTap(Key.Left);
        ui.KeyTap(Key.Left);
        ui.KeyTap(Key.Right);
        Assert.Equal(new[] { 3f, 8f, 10f, 9f, 8f, 9f }, got);

        s.Interactable = false;
        // One pixel from the left end would round to 0 if the slider still took input, so a value
        // of 9 shows that the tap was ignored.
        ui.Tap(new Vector2(r.X + 1, r.Center.Y));
        Assert.Equal(9f, s.Value);
    }

    [Fact]
    public void AHealthBarFillsItsImageToTheValue()
    {
        using var ui = new UiFixture();
        Slider bar = Ui.CreateBar(ui.Canvas, "Health", 200, Color.Green);
        bar.Value = 50;
        Assert.Equal(0.25f, bar.FillImage!.FillAmount, 4);
        ui.Step();
        // Checks the painted result as well as the property: 50 of 200 must draw a green rectangle
        // a quarter as wide as the bar.
        var fill = ui.Paint().Calls.Last(c => c.Color == Color.Green);
        Assert.Equal(bar.RectTransform.ScreenRect.Width * 0.25f, fill.Rect.Width, 2);
    }
}

public class ToggleTests
{
    [Fact]
    public void AGroupKeepsExactlyOneOn()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        Toggle a = Ui.CreateToggle(ui.Canvas, "A", "a", isOn: false, group: group);
        Toggle b = Ui.CreateToggle(ui.Canvas, "B", "b", isOn: true, group: group);
        Toggle c = Ui.CreateToggle(ui.Canvas, "C", "c", isOn: true, group: group);
        // Gives each toggle its own place, so that a tap on the centre of b reaches b and not a
        // neighbour.
        b.RectTransform.AnchoredPosition = new Vector2(0, 60);
        c.RectTransform.AnchoredPosition = new Vector2(0, 120);
        var heard = new List<string>();
        // Listeners are added after all three have joined, so the changes made by joining are not
        // in the list.
        foreach (var (t, n) in new[] { (a, "a"), (b, "b"), (c, "c") }) t.OnValueChanged.AddListener(on => heard.Add($"{n}{(on ? "+" : "-")}"));
        ui.Step();
        bool[] States() => new[] { a.IsOn, b.IsOn, c.IsOn };

        Assert.Equal(1, States().Count(x => x)); // the first one joined on, later ones came in off

        ui.Tap(b);
        Assert.Equal(new[] { false, true, false }, States());
        ui.Tap(b);                               // clicking the one that is on keeps it on
        c.IsOn = false;                          // switching off one that is off: nothing
        b.IsOn = false;                          // the last one on cannot be switched off
        Assert.Equal(new[] { false, true, false }, States());
        c.IsOn = true;
        Assert.Equal(new[] { false, false, true }, States());
        Assert.Same(c, group.ActiveToggle);
        // Tapping b gives "a-" and "b+", and switching c on gives "b-" and "c+". The three refused
        // or empty changes in between leave no entry.
        Assert.Equal(new[] { "a-", "b+", "b-", "c+" }, heard); // the one switched off is heard before the one switched on
    }

    [Fact]
    public void AToggleWithoutAGroupIsIndependent()
    {
        using var ui = new UiFixture();
        Toggle a = Ui.CreateToggle(ui.Canvas, "A", "a");
        Toggle b = Ui.CreateToggle(ui.Canvas, "B", "b", isOn: true);
        b.RectTransform.AnchoredPosition = new Vector2(0, 80);
        var heard = new List<bool>();
        a.OnValueChanged.AddListener(heard.Add);
        ui.Step();
        // Two taps switch it on and off again, so setting it to false afterwards is no change and
        // the list stays at two entries.
        ui.Tap(a);
        ui.Tap(a);
        a.IsOn = false;
        Assert.Equal(new[] { true, false }, heard);
        Assert.True(b.IsOn);
        a.Interactable = false;
        ui.Tap(a);
        Assert.False(a.IsOn);
    }
}

public class DropdownTests
{
    [Fact]
    public void NotifiesOnlyRealChanges()
    {
        using var ui = new UiFixture();
        Dropdown d = Ui.CreateDropdown(ui.Canvas, "Mode", new[] { "Online", "LAN", "Offline" });
        var heard = new List<int>();
        d.OnValueChanged.AddListener(heard.Add);
        // A new dropdown starts at option 0, so this is not a change and is not heard.
        d.Value = 0;
        d.Value = 2;
        d.Value = 2;
        d.Value = 9;     // clamped to 2: no change
        // The silent set moves the value away from 0 without a notification. That makes the
        // clamped -3 below a real change, from 1 to 0, which is heard.
        d.SetValueWithoutNotify(1);
        d.Value = -3;    // clamped to 0
        Assert.Equal(new[] { 2, 0 }, heard);
        Assert.Equal("Online", d.CaptionText);
    }

    [Fact]
    public void OpensChoosesAndClosesWithTheMouse()
    {
        using var ui = new UiFixture();
        Button behind = Ui.CreateButton(ui.Canvas, "Behind", "x", new Vector2(260, 400));
        // The tall button is moved down to lie beneath the open list, so a touch that passed
        // through an option would be counted as a click.
        behind.RectTransform.AnchoredPosition = new Vector2(0, 150);
        Dropdown d = Ui.CreateDropdown(ui.Canvas, "Mode", new[] { "Online", "LAN", "Offline" });
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        var heard = new List<int>();
        d.OnValueChanged.AddListener(heard.Add);
        ui.Step();

        ui.Tap(d);
        Assert.True(d.IsExpanded);
        ui.Tap(d.OptionRect(1).Center);   // the open list lies over the button and takes the touch
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        Assert.Equal(0, behindClicks);

        ui.Tap(d);
        ui.Tap(d.OptionRect(1).Center);   // the same option again: no change heard
        ui.Tap(d);
        ui.Tap(new Vector2(50, 50));      // elsewhere: closes
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 1 }, heard);
    }

    [Fact]
    public void OpensUpwardNearTheBottomOfTheWindow()
    {
        using var ui = new UiFixture();
        Dropdown d = Ui.CreateDropdown(ui.Canvas, "Mode", new[] { "A", "B", "C" });
        d.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(260, 44));
        // No option has index -1, so it stays there until the listener first runs.
        int heard = -1;
        d.OnValueChanged.AddListener(v => heard = v);
        ui.Step();
        ui.Tap(d);
        UiRect box = d.RectTransform.ScreenRect;
        // The list opens above the box and keeps its order from top to bottom, so the last option
        // is the one that touches the top of the box.
        Assert.Equal(box.Top, d.OptionRect(2).Bottom, 3);
        ui.Tap(d.OptionRect(0).Center);
        Assert.Equal((-1, 0), (heard, d.Value));    // option 0 is the current value: nothing heard
        ui.Tap(d);
        ui.Tap(d.OptionRect(2).Center);
        Assert.Equal(2, heard);
    }

    [Fact]
    public void WorksWithTheKeyboardWhenFocused()
    {
        using var ui = new UiFixture();
        Dropdown d = Ui.CreateDropdown(ui.Canvas, "Mode", new[] { "TDM", "CTF" });
        var heard = new List<int>();
        d.OnValueChanged.AddListener(heard.Add);
        ui.Step();
        ui.Tap(d);
        ui.KeyTap(Key.Down);
        ui.KeyTap(Key.Enter);
        Assert.Equal(1, d.Value);
        // Choosing with Enter closed the list, so Enter on the focused box opens it again.
        ui.KeyTap(Key.Enter);
        Assert.True(d.IsExpanded);
        ui.KeyTap(Key.Escape);            // closes the list instead of going back
        Assert.False(d.IsExpanded);
        // With the list closed, Up changes the value directly, from 1 to 0, with no Enter to
        // confirm it.
        ui.KeyTap(Key.Up);
        Assert.Equal(new[] { 1, 0 }, heard);
    }
}

public class TextInputTests
{
    [Fact]
    public void TypesWithinTheLimitAndEndsOnEnter()
    {
        using var ui = new UiFixture();
        TextInput field = Ui.CreateTextInput(ui.Canvas, "Name");
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        ui.Step();

        ui.Type("ignored");               // not editing yet
        ui.Tap(field);
        Assert.True(field.IsEditing);
        ui.Type("abc");
        ui.Type("defg");                  // only two fit
        ui.KeyTap(Key.Backspace);
        ui.Type("Z");
        ui.KeyTap(Key.Home);
        // Home puts the caret in front, yet a full field refuses the character instead of pushing
        // out the last one.
        ui.Type("!");                     // full: ignored
        ui.KeyTap(Key.Enter);

        Assert.False(field.IsEditing);
        Assert.Equal("abcdZ", field.Text);
        // Each accepted character is a change of its own: "abc" makes three entries, and "defg"
        // adds only those for d and e.
        Assert.Equal(new[] { "a", "ab", "abc", "abcd", "abcde", "abcd", "abcdZ" }, changes);
        Assert.Equal(new[] { "abcdZ" }, ends);
        changes.Clear();

        ui.Tap(field);
        // All three events wait for the same step. Backspace must act first, because the field is
        // full with "abcdZ" and would refuse the Q, and Enter must act last, because it ends
        // editing.
        ui.Input.KeyDown(Key.Backspace);
        ui.Input.Text("Q");
        ui.Input.KeyDown(Key.Enter);     // one frame: typing happens in the order of the keys
        ui.Step();
        Assert.Equal("abcdQ", field.Text);
        Assert.False(field.IsEditing);
        ui.Input.KeyUp(Key.Backspace);
        ui.Input.KeyUp(Key.Enter);
        ui.Step();

        field.Text = "much too long";    // code is held to the limit too
        Assert.Equal("much ", field.Text);
        ui.Type("x");                     // editing ended: nothing typed
        Assert.Equal("much ", field.Text);
    }

    [Fact]
    public void KeepsSurrogatePairsWholeAtTheLimit()
    {
        using var ui = new UiFixture();
        TextInput field = Ui.CreateTextInput(ui.Canvas, "Name");
        // The limit counts UTF-16 units: "a" takes one and the emoji two, so the first text fills
        // all three.
        field.CharacterLimit = 3;
        ui.Step();
        ui.Tap(field);
        ui.Type("a😀");
        ui.Type("😀");                    // one unit left: the pair does not go in
        Assert.Equal("a😀", field.Text);
        // One Backspace removes both halves of the pair. Taking only one would leave a lone
        // surrogate in the text.
        ui.KeyTap(Key.Backspace);
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void TheKeyboardMapRestsWhileTyping()
    {
        using var ui = new UiFixture();
        TextInput chat = Ui.CreateTextInput(ui.Canvas, "Chat");
        chat.RectTransform.AnchoredPosition = new Vector2(0, -200);
        Button fire = Ui.CreateButton(ui.Canvas, "Fire", "fire");
        fire.RectTransform.KeyRole = KeyRole.Fire;
        var hold = fire.SceneObject.AddComponent<HoldButton>();
        Joystick stick = Ui.CreateJoystick(ui.Canvas, "Stick");
        stick.RectTransform.KeyRole = KeyRole.Joystick;
        stick.RectTransform.AnchoredPosition = new Vector2(-400, 150);
        ui.Step();

        ui.Tap(chat);
        // Sends the key presses and the text they produce together, as a real keyboard does. The
        // text must reach the chat field while the widgets with key roles stay idle.
        ui.Input.KeyDown(Key.W);
        ui.Input.KeyDown(Key.Space);
        ui.Input.Text("w ");
        ui.Step();
        Assert.Equal("w ", chat.Text);
        Assert.False(hold.Pressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // The keys are let go while editing is still on, so the W below is a new press and not one
        // still held.
        ui.Input.KeyUp(Key.Space);
        ui.Input.KeyUp(Key.W);
        ui.KeyTap(Key.Escape);            // ends editing, no back action
        Assert.False(chat.IsEditing);

        // The same key now moves the stick, which shows that the zero direction above came from
        // the editing and not from a missing key role.
        ui.KeyDown(Key.W);
        Assert.Equal(1f, stick.Vertical, 4);
    }
}

public class TextInputCaretTests
{
    [Fact]
    public void APressInsideEditedTextMovesTheCaret()
    {
        using var ui = new UiFixture();
        TextInput field = Ui.CreateTextInput(ui.Canvas, "Name", "", new Vector2(400, 44));
        field.FontSize = 20;                       // 10 px per character with the fallback metrics
        ui.Step();
        ui.Tap(field);
        ui.Type("abcdef");
        UiRect r = field.RectTransform.ScreenRect;
        // The text starts 10 px inside the field, and 31 px further is 3.1 characters, so the
        // caret goes to 3. Typing had left it at 6, so an X after "abc" proves that the press
        // moved it.
        ui.Tap(new Vector2(r.X + 10 + 31, r.Center.Y)); // nearest boundary: after "abc"
        Assert.Equal(3, field.CaretPosition);
        ui.Type("X");
        Assert.Equal("abcXdef", field.Text);
    }
}
