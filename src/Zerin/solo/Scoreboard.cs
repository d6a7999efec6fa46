using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The rounds won by every slot of this match, in a corner during play: human slots from their own counters, AI
/// slots from the director's credit at each round's end (the director keeps one counter for the whole AI side),
/// and draws. Starts from zero with each match, as the director does.
/// </summary>
public sealed class Scoreboard : Component
{
    /// <summary>The arena's director; found on the first frame when not set.</summary>
    public GameManager director = null!;
    public Label label = null!;

    private int[] _botWins = [];
    private int _draws;
    private int _scoredRound;
    private bool _shown;
    private int _shownKey;
    // Rebuilt in place; each row's head (the coloured square and the name) is kept while its slot keeps them.
    private readonly TextBuffer _text = new();
    private (Color Color, string Name, string Head)[] _heads = [];

    /// <summary>Rounds credited to AI slot <paramref name="slot"/> in this match.</summary>
    public int BotWins(int slot) => slot < _botWins.Length ? _botWins[slot] : 0;

    public int Draws => _draws;

    protected override void Start() => director ??= Engine.FindObjectOfType<GameManager>()!;

    protected override void LateUpdate()
    {
        if (director == null) return;
        if (_botWins.Length != director.m_TanksBot.Length) _botWins = new int[director.m_TanksBot.Length];
        // The director credits a round when its ending starts; the round's head then stands in the message.
        if (director.m_RoundNumber > _scoredRound && director.m_RoundNumber > 0 && Ended())
        {
            _scoredRound = director.m_RoundNumber;
            if (director.m_RoundWinner == null)
            {
                int slot = Array.IndexOf(director.m_TanksBot, director.m_RoundWinnerBot);
                if (slot >= 0) _botWins[slot]++;
                else _draws++;
            }
        }
        // Rebuilt only when a count changed: the board is read every frame.
        int key = _draws;
        foreach (var slot in director.m_Tanks) key = key * 31 + slot.m_Wins;
        foreach (int w in _botWins) key = key * 31 + w;
        if (key == _shownKey && _shown) return;
        _shownKey = key;
        _shown = true;
        Write();
        label.SetText(_text.Span);
    }

    private bool Ended()
    {
        var message = director.m_MessageText.TextSpan;
        return message.Length > 0 && !IsRoundHead(message, director.m_RoundNumber);
    }

    // "ROUND " and the number, compared in place: the board asks every frame while a message stands.
    private static bool IsRoundHead(ReadOnlySpan<char> message, int round)
    {
        const string head = "ROUND ";
        Span<char> number = stackalloc char[16];
        if (!round.TryFormat(number, out int length)) return false;
        return message.Length == head.Length + length && message.StartsWith(head, StringComparison.Ordinal)
            && message[head.Length..].SequenceEqual(number[..length]);
    }

    private void Write()
    {
        int rows = director.m_Tanks.Length + director.m_TanksBot.Length;
        if (_heads.Length != rows) _heads = new (Color, string, string)[rows];
        _text.Clear();
        int row = 0;
        foreach (var slot in director.m_Tanks)
            Row(row++, slot.m_PlayerColor, string.IsNullOrEmpty(slot.m_userName) ? "YOU" : slot.m_userName!, slot.m_Wins);
        for (int i = 0; i < director.m_TanksBot.Length; i++)
            Row(row++, director.m_TanksBot[i].m_PlayerColor, "AI", BotWins(i));
        if (_draws > 0) _text.Append("DRAW  ").Append(_draws).Append('\n');
        _text.TrimEnd('\n');
    }

    // A coloured square names the slot: the AI slots share their name.
    private void Row(int row, Color color, string name, int wins)
    {
        ref var head = ref _heads[row];
        if (head.Head == null || head.Color != color || !ReferenceEquals(head.Name, name))
            head = (color, name, $"<color=#{color.ToHex()}>\u25A0</color> {name}  ");
        _text.Append(head.Head).Append(wins).Append('\n');
    }
}
