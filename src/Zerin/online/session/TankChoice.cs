using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// One entry of the lobby's tank choice list: selecting it deselects the other entries of its toggle group, shows
/// its marker and stores its tank index as "ZR_activeTank". The store is flushed at once, so the choice survives
/// the process ending before anything else saves.
/// </summary>
public sealed class TankChoice : Component
{
    /// <summary>The tank index this entry stands for (into the session manager's tank templates).</summary>
    public int value;

    /// <summary>Holds the button whose click selects this entry, and the toggle of the list's one toggle group.</summary>
    public SceneObject selectButton = null!;

    /// <summary>Shown while this entry is the chosen one; optional.</summary>
    public SceneObject? selected;

    protected override void Awake() => selectButton.SetActive(true);

    protected override void Start()
    {
        if (Engine.Settings.GetString(PrefsKeys.activeTank) == value.ToString(System.Globalization.CultureInfo.InvariantCulture))
            IsSelected(true);
    }

    public void IsSelected(bool thisSelect)
    {
        if (!thisSelect)
        {
            selectButton?.SetActive(true);
            selected?.SetActive(false);
            return;
        }

        Toggle? toggle = selectButton.GetComponentInChildren<Toggle>(true);
        if (toggle?.Group is { } group)
        {
            foreach (TankChoice other in group.SceneObject.GetComponentsInChildren<TankChoice>(true))
                if (!ReferenceEquals(other, this) && other.selectButton != null) other.IsSelected(false);
        }
        if (toggle != null) toggle.IsOn = true;
        selectButton.SetActive(false);
        selected?.SetActive(true);

        Engine.Settings.SetString(PrefsKeys.activeTank, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Engine.Settings.Save();
    }
}
