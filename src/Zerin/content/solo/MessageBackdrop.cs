using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Content.Solo;

/// <summary>Shows the shaded band behind the round message only while the message has text, as tall as its lines.</summary>
internal sealed class MessageBackdrop : Component
{
    public const float Top = 74f;
    public const float FontSize = 26f;
    public const float MinHeight = 56f;
    // A line of the message's font with its spacing, and the band's margin above and below the text.
    private const float LineHeight = FontSize * 1.2f;
    private const float Padding = 24f;

    public Label Label = null!;
    private Panel _panel = null!;

    protected override void Awake() => _panel = GetComponent<Panel>()!;

    /// <summary>The band's height for <paramref name="text"/>.</summary>
    public static float HeightFor(ReadOnlySpan<char> text)
    {
        int lines = 1;
        foreach (char c in text.TrimEnd('\n')) if (c == '\n') lines++;
        return MathF.Max(MinHeight, lines * LineHeight + Padding);
    }

    protected override void LateUpdate()
    {
        // Read as characters: the director writes its messages that way, and a string here would be one per message.
        var text = Label.TextSpan;
        float alpha = text.Length > 0 ? 0.62f : 0f;
        _panel.Color = _panel.Color with { A = alpha };
        var rect = _panel.RectTransform;
        rect.SizeDelta = rect.SizeDelta with { Y = HeightFor(text) };
    }
}

/// <summary>Sizes the score panel to the scoreboard's lines.</summary>
internal sealed class ScorePanelFit : Component
{
    public Label Label = null!;

    protected override void LateUpdate()
    {
        int lines = 1;
        foreach (char c in Label.TextSpan) if (c == '\n') lines++;
        var rect = GetComponent<RectTransform>()!;
        rect.SizeDelta = rect.SizeDelta with { Y = lines * 18 * 1.25f + 16 };
    }
}
