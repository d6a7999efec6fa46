using System.Collections;
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// Runs the solo match: creates the tanks at their slots, the pick-ups and the camera's targets on its first frame,
/// then loops rounds (starting, playing, ending) until a human slot has won the set number of rounds, and reloads the
/// arena for a fresh match. Also hides consumed pick-ups and brings them back after a delay.
/// </summary>
public sealed class GameManager : Component
{
    public const float HealthRespawnSeconds = 10f;
    public const float ShieldRespawnSeconds = 20f;

    public int m_NumRoundsToWin = 1;
    public float m_StartDelay = 3f;
    public float m_EndDelay = 5f;
    public CameraControl m_CameraControl = null!;
    public Label m_MessageText = null!;
    public Label m_UIcontroller = null!;
    public Template m_TankTemplate = null!;
    public Template m_TankTemplateBot = null!;
    public Template m_PowerUpHealthTemplate = null!;
    public Template m_PowerUpShieldTemplate = null!;
    public TankManager[] m_Tanks = [];
    public TankManagerBot[] m_TanksBot = [];
    public PowerupHealthSingle[] m_PowerUpHealth = [];
    public PowerupShieldSingle[] m_PowerUpShield = [];
    public string? m_userName;
    public int m_RoundNumber;
    public WaitSeconds m_StartWait = null!;
    public WaitSeconds m_EndWait = null!;
    public TankManager? m_RoundWinner;
    public TankManagerBot? m_RoundWinnerBot;
    public TankManager? m_GameWinner;
    public int m_PlayerWins;
    public int m_BotWins;
    public string m_ColoredPlayerText = "";
    public string m_ColoredBotText = "";

    protected override void Start()
    {
        // The round caption stands for the start delay (the product's choice; see the design notes).
        m_StartWait = Wait.Seconds(m_StartDelay);
        m_EndWait = Wait.Seconds(m_EndDelay);
        m_userName = StartManager.m_userName;
        SpawnAllTanks();
        _healthDue = NotDue(m_PowerUpHealth.Length);
        _shieldDue = NotDue(m_PowerUpShield.Length);
        SpawnAllPowerUpHealth(null);
        SpawnAllPowerUpShield(null);
        SetCameraTargets();
        StartRoutine(GameLoop());
        StartRoutine(Returns());
    }

    // A taken pick-up's return is a due time that one routine of the match walks, not a routine of its own: a routine
    // and its iterator per pick-up taken were garbage. Due as a routine's wait is: from the moment it is taken, in the
    // routine phase of the frame its game time comes.
    private double[] _healthDue = [], _shieldDue = [];

    private static double[] NotDue(int slots)
    {
        var due = new double[slots];
        Array.Fill(due, double.PositiveInfinity);
        return due;
    }

    private IEnumerator Returns()
    {
        while (true)
        {
            yield return null;
            double now = Time.TimeAsDouble;
            for (int i = 0; i < _healthDue.Length; i++)
                if (now >= _healthDue[i] - 1e-9) { _healthDue[i] = double.PositiveInfinity; m_PowerUpHealth[i].m_Instance.SetActive(true); }
            for (int i = 0; i < _shieldDue.Length; i++)
                if (now >= _shieldDue[i] - 1e-9) { _shieldDue[i] = double.PositiveInfinity; m_PowerUpShield[i].m_Instance.SetActive(true); }
        }
    }

    public void SpawnAllTanks()
    {
        foreach (var slot in m_Tanks)
        {
            var spawn = slot.m_SpawnPoint.Transform;
            slot.m_Instance = m_TankTemplate.Instantiate(Engine, spawn.Position, spawn.Rotation);
            slot.m_userName = m_userName;
            slot.Setup();
        }
        m_ColoredPlayerText = m_Tanks[0].m_ColoredPlayerText;
        foreach (var slot in m_TanksBot)
        {
            var spawn = slot.m_SpawnPoint.Transform;
            slot.m_Instance = m_TankTemplateBot.Instantiate(Engine, spawn.Position, spawn.Rotation);
            slot.Setup();
        }
        m_ColoredBotText = m_TanksBot[0].m_ColoredPlayerText;
    }

    /// <summary>With a touched pick-up: hides the slot's pick-up it stands at and starts that slot's respawn delay.
    /// Without one (or when none matches): creates a pick-up at every health slot.</summary>
    public void SpawnAllPowerUpHealth(SceneObject? touched)
    {
        if (touched != null)
        {
            for (int i = 0; i < m_PowerUpHealth.Length; i++)
            {
                var instance = m_PowerUpHealth[i].m_Instance;
                if (instance == null || !Vectors.SamePosition(instance.Transform.Position, touched.Transform.Position)) continue;
                instance.SetActive(false);
                if (i < _healthDue.Length) _healthDue[i] = Time.TimeAsDouble + HealthRespawnSeconds;
                else StartRoutine(RespawnHealth(i));
                return;
            }
        }
        foreach (var slot in m_PowerUpHealth)
        {
            var spawn = slot.m_SpawnPoint.Transform;
            slot.m_Instance = m_PowerUpHealthTemplate.Instantiate(Engine, spawn.Position, spawn.Rotation);
        }
    }

    public void SpawnAllPowerUpShield(SceneObject? touched)
    {
        if (touched != null)
        {
            for (int i = 0; i < m_PowerUpShield.Length; i++)
            {
                var instance = m_PowerUpShield[i].m_Instance;
                if (instance == null || !Vectors.SamePosition(instance.Transform.Position, touched.Transform.Position)) continue;
                instance.SetActive(false);
                if (i < _shieldDue.Length) _shieldDue[i] = Time.TimeAsDouble + ShieldRespawnSeconds;
                else StartRoutine(RespawnShield(i));
                return;
            }
        }
        foreach (var slot in m_PowerUpShield)
        {
            var spawn = slot.m_SpawnPoint.Transform;
            slot.m_Instance = m_PowerUpShieldTemplate.Instantiate(Engine, spawn.Position, spawn.Rotation);
        }
    }

    public IEnumerator RespawnHealth(int index)
    {
        yield return Wait.Seconds(HealthRespawnSeconds);
        m_PowerUpHealth[index].m_Instance.SetActive(true);
    }

    public IEnumerator RespawnShield(int index)
    {
        yield return Wait.Seconds(ShieldRespawnSeconds);
        m_PowerUpShield[index].m_Instance.SetActive(true);
    }

    public void SetCameraTargets()
    {
        var targets = new SceneObject[m_Tanks.Length];
        for (int i = 0; i < m_Tanks.Length; i++) targets[i] = m_Tanks[i].m_Instance;
        m_CameraControl.m_Targets = targets;
    }

    // One routine for the whole match: the rounds' phases run in line, so a round makes no routine, iterator or
    // string of its own. Each phase yields the same waits at the same moments as the phase routines below.
    public IEnumerator GameLoop()
    {
        while (true)
        {
            BeginRoundStarting();
            yield return m_StartWait;
            BeginRoundPlaying();
            while (!ZeroTankLeft()) yield return null;
            BeginRoundEnding();
            yield return m_EndWait;
            if (m_GameWinner != null)
            {
                m_PlayerWins = 0;
                m_BotWins = 0;
                Engine.Scenes.ReloadCurrent();
                yield break;
            }
        }
    }

    public IEnumerator RoundStarting()
    {
        BeginRoundStarting();
        yield return m_StartWait;
    }

    public IEnumerator RoundPlaying()
    {
        BeginRoundPlaying();
        while (!ZeroTankLeft()) yield return null;
    }

    public IEnumerator RoundEnding()
    {
        BeginRoundEnding();
        yield return m_EndWait;
    }

    private readonly TextBuffer _message = new();

    private void BeginRoundStarting()
    {
        ResetAllTanks();
        DisableTankControl();
        m_CameraControl.SetStartPositionAndSize();
        m_RoundNumber++;
        m_MessageText.SetText(_message.Clear().Append("ROUND ").Append(m_RoundNumber).Span);
    }

    private void BeginRoundPlaying()
    {
        EnableTankControl();
        m_MessageText.Text = string.Empty;
    }

    private void BeginRoundEnding()
    {
        DisableTankControl();
        m_RoundWinner = null;
        m_RoundWinnerBot = null;
        m_RoundWinner = GetRoundWinner();
        if (m_RoundWinner != null)
        {
            m_RoundWinner.m_Wins++;
            m_PlayerWins++;
        }
        else
        {
            m_RoundWinnerBot = GetRoundWinnerBot();
            m_BotWins++;
        }
        m_GameWinner = GetGameWinner();
        m_MessageText.SetText(WriteEndMessage(_message).Span);
    }

    public bool ZeroTankLeft()
    {
        int humans = 0, bots = 0;
        foreach (var slot in m_Tanks) if (slot.m_Instance.ActiveSelf) humans++;
        foreach (var slot in m_TanksBot) if (slot.m_Instance.ActiveSelf) bots++;
        return humans == 0 || bots == 0;
    }

    public TankManager? GetRoundWinner()
    {
        foreach (var slot in m_Tanks) if (slot.m_Instance.ActiveSelf) return slot;
        return null;
    }

    public TankManagerBot? GetRoundWinnerBot()
    {
        foreach (var slot in m_TanksBot) if (slot.m_Instance.ActiveSelf) return slot;
        return null;
    }

    public TankManager? GetGameWinner()
    {
        foreach (var slot in m_Tanks) if (slot.m_Wins == m_NumRoundsToWin) return slot;
        return null;
    }

    public string EndMessage() => WriteEndMessage(new TextBuffer()).ToString();

    private TextBuffer WriteEndMessage(TextBuffer text)
    {
        text.Clear();
        if (m_GameWinner != null)
            return text.Append(m_GameWinner.m_ColoredPlayerText).Append(" WINS THE GAME!").Append("\n\n\n\n")
                .Append("Your time is: <color=#3CB371>").Append(m_UIcontroller.TextSpan).Append("</color>");

        if (m_RoundWinner != null) text.Append(m_ColoredPlayerText).Append(" WINS THE ROUND!");
        else if (m_RoundWinnerBot != null) text.Append(m_RoundWinnerBot.m_ColoredPlayerText).Append(" WINS THE ROUND!");
        else return text.Append("DRAW!");
        text.Append("\n\n\n\n");
        text.Append(m_ColoredPlayerText).Append(": ").Append(m_PlayerWins).Append(" WINS\n");
        text.Append(m_ColoredBotText).Append(": ").Append(m_BotWins).Append(" WINS\n");
        return text;
    }

    public void ResetAllTanks()
    {
        foreach (var slot in m_Tanks) slot.Reset();
        foreach (var slot in m_TanksBot) slot.Reset();
    }

    public void EnableTankControl()
    {
        foreach (var slot in m_Tanks) slot.EnableControl();
        foreach (var slot in m_TanksBot) slot.EnableControl();
    }

    public void DisableTankControl()
    {
        foreach (var slot in m_Tanks) slot.DisableControl();
        foreach (var slot in m_TanksBot) slot.DisableControl();
    }
}
