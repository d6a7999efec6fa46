using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// Builds widget objects in code: each call creates a child object with a <see cref="RectTransform"/> and the
/// widget's components, with a sensible default size; place it afterwards through <c>RectTransform.Anchor</c> or
/// <c>Stretch</c>. Engine thread only; roots go to the engine running on this thread.
/// </summary>
public static class Ui
{
    /// <summary>A root canvas object.</summary>
    public static Canvas CreateCanvas(string name, CanvasMode mode = CanvasMode.Screen, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var canvas = new Canvas { Mode = mode, SortOrder = sortOrder };
        o.AddComponent(canvas);
        if (mode == CanvasMode.World) canvas.RectTransform.SizeDelta = new Vector2(160, 40);
        return canvas;
    }

    /// <summary>A world canvas under <paramref name="follow"/>'s object, drawn at its position plus <paramref name="offset"/>.</summary>
    public static Canvas CreateWorldCanvas(SceneObject follow, string name, Vector2 size, Vector3 offset)
    {
        SceneObject o = follow.CreateChild(name);
        var canvas = new Canvas { Mode = CanvasMode.World, WorldOffset = offset };
        o.AddComponent(canvas);
        canvas.RectTransform.SizeDelta = size;
        return canvas;
    }

    /// <summary>An empty widget object (a container) under <paramref name="parent"/>.</summary>
    public static RectTransform CreateObject(Component parent, string name, Vector2? size = null)
    {
        SceneObject o = parent.SceneObject.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    public static Image CreateImage(Component parent, string name, Color color, Vector2? size = null, ImageShape shape = ImageShape.Rectangle)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(100, 100));
        var image = rt.SceneObject.AddComponent(new Image { Color = color, Shape = shape });
        return image;
    }

    public static Panel CreatePanel(Component parent, string name, Vector2? size = null)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(400, 300));
        return rt.SceneObject.AddComponent<Panel>();
    }

    public static Label CreateLabel(Component parent, string name, string text, float fontSize = 24, Vector2? size = null)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(300, fontSize * 1.6f));
        return rt.SceneObject.AddComponent(new Label { Text = text, FontSize = fontSize });
    }

    /// <summary>A button: a rounded image, the button, and a child label filling it (reach it with <c>GetComponentInChildren&lt;Label&gt;</c>).</summary>
    public static Button CreateButton(Component parent, string name, string text, Vector2? size = null, Color? color = null)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(220, 60));
        rt.SceneObject.AddComponent(new Image { Color = color ?? new Color(0.22f, 0.45f, 0.8f), Shape = ImageShape.RoundedRectangle, CornerRadius = 12 });
        var button = rt.SceneObject.AddComponent<Button>();
        if (text.Length > 0)
        {
            Label label = CreateLabel(rt, "Text", text, MathF.Min(28, rt.SizeDelta.Y * 0.45f));
            label.RectTransform.Fill();
            label.Color = Color.White;
        }
        return button;
    }

    public static Slider CreateSlider(Component parent, string name, float min = 0, float max = 1, float value = 0, Vector2? size = null)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(300, 28));
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A bar that shows a value: a slider that is not interactable, without a handle, filled by a child image.</summary>
    public static Slider CreateBar(Component parent, string name, float max, Color fill, Vector2? size = null)
    {
        Slider bar = CreateSlider(parent, name, 0, max, max, size ?? new Vector2(140, 12));
        bar.Interactable = false;
        bar.ShowHandle = false;
        bar.DisabledTint = Color.White;
        Image image = CreateImage(bar, "Fill", fill, null, ImageShape.RoundedRectangle);
        image.CornerRadius = 4;
        image.RaycastTarget = false;
        image.RectTransform.Fill();
        bar.FillImage = image;
        image.FillAmount = bar.NormalizedValue;
        return bar;
    }

    /// <summary>A toggle with a caption label to the right of its box.</summary>
    public static Toggle CreateToggle(Component parent, string name, string caption, bool isOn = false, ToggleGroup? group = null, Vector2? size = null)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(240, 36));
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        if (caption.Length > 0)
        {
            Label label = CreateLabel(rt, "Caption", caption, rt.SizeDelta.Y * 0.62f);
            label.Alignment = TextAlign.Left;
            label.RectTransform.Stretch(Vector2.Zero, Vector2.One, left: rt.SizeDelta.Y + 10);
        }
        return toggle;
    }

    public static Dropdown CreateDropdown(Component parent, string name, IEnumerable<string> options, Vector2? size = null)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(260, 44));
        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static TextInput CreateTextInput(Component parent, string name, string placeholder = "", Vector2? size = null)
    {
        RectTransform rt = CreateObject(parent, name, size ?? new Vector2(300, 44));
        return rt.SceneObject.AddComponent(new TextInput { Placeholder = placeholder });
    }

    public static Joystick CreateJoystick(Component parent, string name, float diameter = 220)
    {
        RectTransform rt = CreateObject(parent, name, new Vector2(diameter, diameter));
        return rt.SceneObject.AddComponent<Joystick>();
    }
}
