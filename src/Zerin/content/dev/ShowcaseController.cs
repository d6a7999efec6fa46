/*
 * Reports a scene's widget activity in labels and a short event log. The public fields have to be
 * set before Start runs, because Start subscribes to the widgets and Update reads them every
 * frame. Discrete events arrive through listeners and go to the log by way of Note. Continuous
 * state, such as the slider level, joystick axes, fire button and reverse flag, is polled in
 * Update.
 */
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Content.Dev;

/// <summary>Wires the showcase's widgets to the labels that report them.</summary>
public sealed class ShowcaseController : Component
{
    /// <summary>
    /// Oldest line first; Note keeps it to six lines at most.
    /// </summary>
    private readonly List<string> _events = new();
    private int _clicks;
    private int _backs;
    private bool _faded;
    private bool _reverse;

    public SceneObject Tank = null!;
    public Button Back = null!;
    public Button Click = null!;
    public Label Clicks = null!;
    public Slider Amount = null!;
    public Label AmountText = null!;
    public Slider Bar = null!;
    public Toggle Music = null!;
    public List<Toggle> Tanks = new();
    public Dropdown Mode = null!;
    public TextInput Name = null!;
    public Image Fill = null!;
    public Button FadeButton = null!;
    public WidgetAnimator Fading = null!;
    public Joystick Stick = null!;
    public Label StickText = null!;
    public Toggle Snap = null!;
    public Joybutton Fire = null!;
    public BackButton Reverse = null!;
    public Label PlayStatus = null!;
    public Label EventLog = null!;
    public Slider TankHealth = null!;

    protected override void Start()
    {
        Click.OnClick.AddListener(() =>
        {
            _clicks++;
            Clicks.Text = $"clicks: {_clicks}";
            Clicks.GetComponent<WidgetAnimator>()!.Play("Animation");
        });
        Click.OnClick.AddListener(() => Note("<color=#FFB020>click</color>"));
        Back.OnClick.AddListener(() => Note($"back #{++_backs}"));
        Amount.OnValueChanged.AddListener(v =>
        {
            AmountText.Text = v.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            Note($"slider {v:0}");
        });
        Music.OnValueChanged.AddListener(on => Note($"music {(on ? "on" : "off")}"));
        foreach (Toggle t in Tanks)
        {
            Toggle captured = t;
            // Only turning on is logged, so moving the choice from one tank to another adds one
            // line, not two.
            t.OnValueChanged.AddListener(on => { if (on) Note($"chose {captured.SceneObject.Name}"); });
        }
        Mode.OnValueChanged.AddListener(i => Note($"network {Mode.Options[i]}"));
        Name.OnEndEdit.AddListener(s => Note($"name \"{s}\""));
        FadeButton.OnClick.AddListener(() =>
        {
            _faded = !_faded;
            Fading.Play(_faded ? "Out" : "In");
        });
        Snap.OnValueChanged.AddListener(on => Stick.SnapHorizontal = Stick.SnapVertical = on);
        // The listener above hears later changes only, so the starting value is written here.
        AmountText.Text = Amount.Value.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        float k = Amount.NormalizedValue;
        Bar.Value = Amount.Value;
        Bar.FillImage!.Color = Color.Lerp(Color.Red, Color.Green, k);
        // The sine's -1 to 1 becomes 0 to 1, so the image starts half full at time 0.
        Fill.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.Time);
        StickText.Text = FormattableString.Invariant($"joystick {Stick.Horizontal:0.00}, {Stick.Vertical:0.00}");
        // The flag is polled and cleared here, so one change flips _reverse once; left set, it
        // would flip on every frame.
        if (Reverse.changed)
        {
            Reverse.changed = false;
            _reverse = !_reverse;
            Note($"reverse {(_reverse ? "on" : "off")}");
        }
        PlayStatus.Text = $"fire {(Fire.Hold ? "<color=#FF6040>HELD</color>" : Fire.Pressed ? "pressed" : "-")}   reverse {(_reverse ? "on" : "off")}";
        // The angle comes from total time rather than a step per frame, so the speed does not
        // depend on the frame rate.
        Tank.Transform.Rotation = Rotations.FromYaw(Time.Time * 40f);
        // Swings between 0 and 100, starting at 100 when the time is 0.
        TankHealth.Value = 50 + 50 * MathF.Cos(Time.Time * 0.7f);
        TankHealth.FillImage!.Color = Color.Lerp(Color.Red, Color.Green, TankHealth.NormalizedValue);
    }

    private void Note(string line)
    {
        _events.Add(line);
        if (_events.Count > 6) _events.RemoveAt(0);
        EventLog.Text = string.Join("\n", _events);
    }
}
