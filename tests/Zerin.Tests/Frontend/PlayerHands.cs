using Zerin.Platform;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Tests.Frontend;

/// <summary>Drives a headless game as a player would: mouse clicks on widgets, typed text, key taps.</summary>
internal sealed class PlayerHands(HeadlessHost host)
{
    public Engine Engine => host.Engine;

    /// <summary>Presses and releases the mouse on the widget's centre, one frame each.</summary>
    public void Click(Component widget)
    {
        var rt = widget.SceneObject.GetComponent<RectTransform>()!;
        if (!rt.IsLaidOut) host.Step(); // shown this frame: on screen from the next one, as for a finger
        Assert.True(widget.SceneObject.ActiveInHierarchy, $"'{widget.SceneObject.Name}' is not shown, so it cannot be clicked");
        Assert.True(rt.IsLaidOut, $"'{widget.SceneObject.Name}' was never laid out");
        var at = rt.ScreenRect.Center;
        Engine.Input.PointerMove(0, at);
        Engine.Input.PointerDown(0, at);
        host.Step();
        Engine.Input.PointerUp(0, at);
        host.Step();
    }

    /// <summary>Clicks a window point where no widget stands (ends any editing).</summary>
    public void ClickAt(System.Numerics.Vector2 at)
    {
        Engine.Input.PointerDown(0, at);
        host.Step();
        Engine.Input.PointerUp(0, at);
        host.Step();
    }

    /// <summary>Presses a slider's track at <paramref name="fraction"/> of its width (0 left, 1 right) and lets go.</summary>
    public void Press(Slider slider, float fraction)
    {
        var rt = slider.RectTransform;
        if (!rt.IsLaidOut) host.Step();
        var r = rt.ScreenRect;
        var at = new System.Numerics.Vector2(r.X + r.Width * fraction, r.Center.Y);
        Engine.Input.PointerDown(0, at);
        host.Step();
        Engine.Input.PointerUp(0, at);
        host.Step();
    }

    public void Type(string text)
    {
        Engine.Input.Text(text);
        host.Step();
    }

    public void Tap(Key key)
    {
        Engine.Input.KeyDown(key);
        host.Step();
        Engine.Input.KeyUp(key);
        host.Step();
    }
}
