namespace Zerin.Platform.UI;

/// <summary>
/// Keeps exactly one of its toggles on (or at most one, with <see cref="AllowSwitchOff"/>). Usually placed on the
/// parent of its toggles; membership is set through <see cref="Toggle.Group"/>. Engine thread only.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Allows every toggle of the group to be off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or none.</summary>
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        if (toggle.IsOn && AnyOtherOn(toggle)) toggle.SetByGroup(false, true);
        else if (!toggle.IsOn && !AllowSwitchOff && !AnyOtherOn(toggle)) toggle.SetByGroup(true, true);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Any(t => !ReferenceEquals(t, toggle) && t.IsOn);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (Toggle t in _toggles.ToArray())
            if (!ReferenceEquals(t, on)) t.SetByGroup(false, notify);
    }

    /// <summary>Switches every toggle off; only allowed with <see cref="AllowSwitchOff"/>, otherwise does nothing.</summary>
    public void SetAllTogglesOff()
    {
        if (!AllowSwitchOff) return;
        foreach (Toggle t in _toggles.ToArray()) t.SetByGroup(false, true);
    }
}
