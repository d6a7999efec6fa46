/*
 * Builds the scene that the window test photographs: a lit floor and box, a screen canvas with the
 * widgets, and a small world canvas above the box. Definition hands Build to the engine, and Build
 * uses Solid for the meshes and Place for widgets at fixed positions. The test runs it at 1280x720
 * and 960x720 and fails if a widget leaves the window, so positions must fit both.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

/// <summary>One widget of every kind over a lit floor and box, the box carrying a world canvas: what the window test
/// looks for in the picture. The probe's own, so the platform's tests need no game content.</summary>
internal static class ProbeScene
{
    public static readonly SceneDefinition Definition = new("WidgetProbe", "Scenes/WidgetProbe", Build);

    private static void Build(Engine engine)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50, 35, 0);
        sun.AddComponent<DirectionalLight>();
        var camObj = new SceneObject("Camera");
        camObj.Transform.Rotation = Rotations.Euler(40, 60, 0);
        // Backs away from the origin along the view direction, which keeps the origin in the
        // centre of the picture. The rotation must be set first, because Forward depends on it.
        camObj.Transform.Position = -camObj.Transform.Forward * 40f;
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 9f;
        cam.ClearColor = new Color(0.16f, 0.2f, 0.27f);
        // Half the height sets each centre: the floor's top lies at 0 and the 1.5 high box stands
        // on it at 0.75.
        Solid("Floor", Mesh.Box(30, 0.5f, 30), new Color(0.3f, 0.36f, 0.3f), new Vector3(0, -0.25f, 0));
        var box = Solid("Box", Mesh.Box(2.4f, 1.5f, 3.2f), new Color(0.25f, 0.5f, 0.85f), new Vector3(6, 0.75f, -6));

        Canvas canvas = Ui.CreateCanvas("ProbeCanvas");
        Panel panel = Ui.CreatePanel(canvas, "Panel");
        Place(panel, 20, 80, 420, 440);
        Place(Ui.CreateButton(panel, "Button", "Click me"), 16, 16, 180, 50);
        Place(Ui.CreateLabel(panel, "Label", "clicks: 0 — é ü ß Ж", 22), 16, 78, 380, 30);
        Place(Ui.CreateSlider(panel, "Slider", 0, 100, 40), 16, 120, 260, 26);
        Place(Ui.CreateToggle(panel, "Toggle", "Music", isOn: true), 16, 160, 180, 32);
        Place(Ui.CreateDropdown(panel, "Dropdown", new[] { "Online", "LAN", "Offline" }), 16, 206, 220, 42);
        Place(Ui.CreateTextInput(panel, "TextInput", "Your name"), 16, 262, 388, 42);
        Place(Ui.CreateImage(canvas, "Image", new Color(0.9f, 0.3f, 0.3f)), 480, 80, 120, 80);

        Joystick stick = Ui.CreateJoystick(canvas, "Joystick", 200);
        // Anchored to the bottom left corner, so the stick follows the lower edge when the window
        // height changes; the negative offset lifts it 30 units clear.
        stick.RectTransform.Anchor(new Vector2(0, 1), new Vector2(40, -30), new Vector2(200, 200));

        Canvas over = Ui.CreateWorldCanvas(box, "BoxHud", new Vector2(160, 44), new Vector3(0, 1.8f, 0));
        Slider bar = Ui.CreateBar(over, "Health", 100, Color.Green, new Vector2(140, 12));
        // A part-filled bar shows both its fill and its background.
        bar.Value = 70;
        bar.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(140, 12));
        Label name = Ui.CreateLabel(over, "Name", "<color=#66CCFF>Ada</color>", 20);
        name.RectTransform.Anchor(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(160, 24));
    }

    /// <summary>
    /// Measures x and y from the parent's top left corner, with y growing downwards, so widgets on
    /// the panel move with it. The widget's object must have a RectTransform, or the call throws.
    /// </summary>
    private static void Place(Component widget, float x, float y, float width, float height) =>
        widget.SceneObject.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    private static SceneObject Solid(string name, Mesh mesh, Color color, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
        return o;
    }
}
