using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Content.Solo;

/// <summary>Shows the shaded panel behind the centre message only while the message has text.</summary>
internal sealed class MessageBackdrop : Component
{
    public Label Label = null!;
    private Panel _panel = null!;

    protected override void Awake() => _panel = GetComponent<Panel>()!;

    protected override void LateUpdate()
    {
        float alpha = Label.Text.Length > 0 ? 0.62f : 0f;
        _panel.Color = _panel.Color with { A = alpha };
    }
}
