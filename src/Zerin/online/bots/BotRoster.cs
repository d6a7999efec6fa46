using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// Offline play: fills every team of the arena up to <see cref="TeamSize"/> tanks with bots, each a networked bot
/// tank (a <see cref="PlayerBot"/>, named and teamed through its creation data) with a <see cref="BotDriver"/>, and
/// counted in the room's team sizes like a player.
/// </summary>
public static class BotRoster
{
    public const int TeamSize = 3;

    public static readonly string[] Names =
    [
        "Anvil", "Badger", "Cobalt", "Dingo", "Ember", "Falcon", "Granite", "Hornet", "Ibex", "Jackal", "Kestrel", "Lynx",
        "Mako", "Nomad", "Onyx", "Puma",
    ];

    /// <summary>The bot variant of a networked tank template.</summary>
    public static string BotTemplateName(string tankTemplate) => tankTemplate + "_Bot";

    /// <summary>A bot tank component named and teamed from its creation data (name, team).</summary>
    public static PlayerBot NewBot(object?[] data) => new()
    {
        myName = data.Length > 0 && data[0] is string name ? name : "Bot",
        teamIndex = data.Length > 1 && data[1] is int team ? team : 0,
    };

    /// <summary>Fills the teams of the arena's director; returns how many bots were added.</summary>
    public static int Fill(IReadOnlyList<Template> tankTemplates)
    {
        if (!Network.OfflineMode || Network.CurrentRoom is not { } room || tankTemplates.Count == 0) return 0;
        if (MultGameManager.GetInstance() is not { } director) return 0;
        var size = room.GetSize() ?? [];
        int teams = Math.Min(director.teams.Length, size.Length), added = 0;
        for (int team = 0; team < teams; team++)
        {
            for (int n = size[team]; n < TeamSize; n++)
            {
                string name = Names[added % Names.Length];
                var template = tankTemplates[added % tankTemplates.Count].Name;
                var at = director.GetSpawnPosition(team);
                var tank = Network.Instantiate(BotTemplateName(template), at, Quaternion.Identity, data: [name, team]);
                if (tank == null) continue;
                tank.AddComponent<BotDriver>();
                room.AddSize(team, +1);
                added++;
            }
        }
        return added;
    }
}
