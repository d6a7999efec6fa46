using System.Numerics;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

/// <summary>A headless engine with one screen canvas, and helpers that touch, drag and type as a player would.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1280, float height = 720)
    {
        Host = new HeadlessHost();
        Input.ScreenSize = new Vector2(width, height);
        Canvas = Ui.CreateCanvas("Canvas");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Platform.Engine Engine => Host.Engine;
    public InputState Input => Host.Engine.Input;
    public Canvas Canvas { get; }
    public UiSystem System => UiSystem.For(Engine);

    public static Vector2 CentreOf(Component c) => c.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Tap(Vector2 at, int pointer = 0)
    {
        Input.PointerDown(pointer, at);
        Step();
        Input.PointerUp(pointer, at);
        Step();
    }

    public void Tap(Component widget, int pointer = 0) => Tap(CentreOf(widget), pointer);

    public void Press(Vector2 at, int pointer = 0) { Input.PointerDown(pointer, at); Step(); }
    public void Move(Vector2 at, int pointer = 0) { Input.PointerMove(pointer, at); Step(); }
    public void Release(Vector2 at, int pointer = 0) { Input.PointerUp(pointer, at); Step(); }

    public void KeyTap(Key key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    public void KeyDown(Key key) { Input.KeyDown(key); Step(); }
    public void KeyUp(Key key) { Input.KeyUp(key); Step(); }
    public void Type(string text) { Input.Text(text); Step(); }

    public RecordingUiPainter Paint()
    {
        var painter = new RecordingUiPainter();
        System.RefreshLayout();
        System.Draw(painter);
        return painter;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>What a game's fire button does with pointer events: pressed while touched, held from its next frame.</summary>
internal sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Pressed;
    public bool Hold;
    public int Downs;
    public int Ups;

    public void OnPointerDown(PointerEvent e) { Pressed = true; Downs++; }
    public void OnPointerUp(PointerEvent e) { Pressed = false; Hold = false; Ups++; }
    protected internal override void Update() { if (Pressed) Hold = true; }
}

/// <summary>What a game's reverse button does: each touch sets a flag that a reader clears.</summary>
internal sealed class FlagButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Changed;
    public int Downs;
    public int Ups;

    public void OnPointerDown(PointerEvent e) { Changed = true; Downs++; }
    public void OnPointerUp(PointerEvent e) => Ups++;
}

/// <summary>A hit filter that counts only while a switch is set.</summary>
internal sealed class SwitchFilter : Component, IHitFilter
{
    public bool Accept = true;
    public bool IsHitValid(Vector2 screenPoint) => Accept;
}
