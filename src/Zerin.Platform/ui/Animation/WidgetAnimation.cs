namespace Zerin.Platform.UI;

/// <summary>
/// One named state of a <see cref="WidgetAnimator"/>: a change of a widget's scale or opacity over
/// <see cref="Duration"/> seconds. <see cref="Apply"/> gets the fraction of the time passed, 0 to 1.
/// </summary>
public abstract class WidgetAnimation
{
    /// <summary>Length in seconds; 0 or less jumps straight to the end.</summary>
    public float Duration { get; init; } = 0.4f;

    /// <summary>Sets the widget's look for <paramref name="t"/> (0 at the start, 1 at the end).</summary>
    public abstract void Apply(RectTransform target, float t);
}

/// <summary>Grows the widget to <see cref="Peak"/> times its size and back (a half sine), ending at scale 1.</summary>
public sealed class ScalePulse : WidgetAnimation
{
    public float Peak { get; init; } = 1.35f;

    public override void Apply(RectTransform target, float t) =>
        target.Scale = t >= 1 ? 1f : 1f + (Peak - 1f) * MathF.Sin(MathF.PI * t);
}

/// <summary>Moves the widget's opacity from <see cref="From"/> to <see cref="To"/> and keeps it there.</summary>
public sealed class Fade : WidgetAnimation
{
    public float From { get; init; } = 1f;
    public float To { get; init; }

    public override void Apply(RectTransform target, float t) => target.Alpha = From + (To - From) * Math.Clamp(t, 0f, 1f);
}
