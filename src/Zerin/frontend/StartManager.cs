using Zerin.Platform;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The start screen's controller. The choice layout offers a solo game, the online lobby and leaving; the solo
/// choice switches to the name layout, where an accepted name is handed to the solo arena through
/// <see cref="m_userName"/> and the arena "Main" is loaded. The scene binds the buttons to the operations below.
/// </summary>
public sealed class StartManager : Component
{
    /// <summary>The last accepted solo name, or none before the first. One per engine thread, so side-by-side test
    /// engines do not share it.</summary>
    [ThreadStatic] public static string? m_userName;

    public Button singleGameButton = null!;
    public Button multiplayerGameButton = null!;
    public Button exitButton = null!;
    public Label nameText = null!;
    public TextInput name = null!;
    public Button startGameButton = null!;
    public Button backButton = null!;
    public SceneObject inputNameError = null!;

    protected override void Start()
    {
        ShowNameLayout(false);
        inputNameError.SetActive(false);
        // Escape or Enter while typing ends the edit inside the field, so the keyboard map never sees them: the
        // field's end of editing stands in for the back and start buttons then.
        name.OnEndEdit.AddListener(_ =>
        {
            if (!name.SceneObject.ActiveInHierarchy) return;
            if (Engine.Input.WasKeyPressed(Key.Escape)) Back();
            else if (Engine.Input.WasKeyPressed(Key.Enter)) OnClick();
        });
    }

    /// <summary>Solo button: to the name layout, with the name field ready for typing.</summary>
    public void OnSingleGameClick()
    {
        ShowNameLayout(true);
        name.BeginEdit();
    }

    /// <summary>Back button: to the three choices. A shown name error stays shown.</summary>
    public void Back() => ShowNameLayout(false);

    /// <summary>Start button: a rejected name shows the error; an accepted one, taken as typed, starts the solo arena.</summary>
    public void OnClick()
    {
        string typed = name.Text;
        if (!SoloName.IsAccepted(typed))
        {
            inputNameError.SetActive(true);
            return;
        }
        m_userName = typed;
        Engine.Scenes.Load(SceneNames.Solo);
    }

    /// <summary>Online button: to the online lobby.</summary>
    public void OnMultiplayerGameClick() => Engine.Scenes.Load(SceneNames.Lobby);

    /// <summary>Exit button: the application quits after this frame.</summary>
    public void OnExitClick() => Engine.Application.Quit();

    private void ShowNameLayout(bool nameLayout)
    {
        singleGameButton.SceneObject.SetActive(!nameLayout);
        multiplayerGameButton.SceneObject.SetActive(!nameLayout);
        exitButton.SceneObject.SetActive(!nameLayout);
        backButton.SceneObject.SetActive(nameLayout);
        nameText.SceneObject.SetActive(nameLayout);
        name.SceneObject.SetActive(nameLayout);
        startGameButton.SceneObject.SetActive(nameLayout);
    }
}
