using System.Numerics;
using Zerin.Platform;

namespace Zerin;

/// <summary>
/// Capture the flag. A team's drivers split the work by <see cref="BotSense.RoleOf"/>: the first attacks the enemy
/// flag, the second supports (takes the flag too, at a lower priority, and escorts a carrier), the others defend the
/// own flag. Anyone brings its own dropped flag home and goes after the enemy that carries it; a carrier brings its
/// flag to the own zone, which scores only while the own flag is at home.
/// </summary>
public static class FlagRoles
{
    public const int Attacker = 0, Support = 1;

    public static bool Defends(BotDriver bot)
    {
        var (rank, count) = bot.Sense.RoleOf(bot);
        return rank > Support && count > Support + 1;
    }

    public static int Rank(BotDriver bot) => bot.Sense.RoleOf(bot).Rank;

    /// <summary>The nearest flag of another team that lies or stands free to take.</summary>
    public static TeamFlag? NearestFreeEnemyFlag(BotDriver bot)
    {
        TeamFlag? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var f in bot.Sense.Flags)
        {
            if (f.Team == bot.Team || f.State is not (FlagState.Home or FlagState.Dropped)) continue;
            float d = Vectors2.FlatDistance(f.Position, bot.Position);
            if (d < bestDistance) { bestDistance = d; best = f; }
        }
        return best;
    }

    /// <summary>The flag of another team this bot's own tank carries, if any.</summary>
    public static TeamFlag? Carried(BotDriver bot)
    {
        foreach (var f in bot.Sense.Flags)
            if (f.State == FlagState.Carried && f.Carrier == bot.Tank) return f;
        return null;
    }

    /// <summary>A carrier of the own team other than this bot, if any.</summary>
    public static Player? TeamCarrier(BotDriver bot)
    {
        foreach (var f in bot.Sense.Flags)
            if (f.Team != bot.Team && f.State == FlagState.Carried && f.Carrier is { } c && c != bot.Tank
                && c.GetView().GetTeam() == bot.Team) return c;
        return null;
    }
}

/// <summary>
/// Carrying an enemy flag: to the own zone while the own flag is at home. Otherwise the own flag first: touch it when
/// it lies dropped, go after its carrier when near, or wait outside the own zone (a capture counts on entering it).
/// </summary>
public sealed class FlagCarryGoals : IBotGoalSource
{
    public const float HuntWithin = 25f;
    public const float WaitOutside = 8f;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        if (FlagRoles.Carried(bot) is null || bot.Sense.FlagOf(bot.Team) is not { } own) return false;
        switch (own.State)
        {
            case FlagState.Home:
                goal = new BotGoal { Name = "capture", Priority = 90, Destination = own.Zone, Hurry = true };
                return true;
            case FlagState.Dropped:
                goal = new BotGoal { Name = "return", Priority = 75, Destination = own.Position, Hurry = true };
                return true;
            case FlagState.Carried when own.Carrier is { } thief && Vector3.Distance(thief.Transform.Position, bot.Position) < HuntWithin:
                var at = thief.Transform.Position;
                goal = new BotGoal
                {
                    Name = "hunt carrier", Priority = 75, Destination = at, Focus = thief,
                    Strafe = Vector3.Distance(at, bot.Position) < HuntGoals.StrafeWithin,
                };
                return true;
            default:
                var inward = Vectors.Flat(-own.Zone);
                var wait = own.Zone + (inward.LengthSquared() > 1e-4f ? Vector3.Normalize(inward) : Vector3.UnitZ) * WaitOutside;
                goal = new BotGoal { Name = "wait", Priority = 75, Destination = wait };
                return true;
        }
    }
}

/// <summary>The own flag lies dropped: the nearest drivers of the team bring it home by touching it.</summary>
public sealed class FlagReturnGoals : IBotGoalSource
{
    public const float AnyoneWithin = 20f;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        if (bot.Sense.FlagOf(bot.Team) is not { State: FlagState.Dropped } own) return false;
        if (Vectors2.FlatDistance(own.Position, bot.Position) > AnyoneWithin && FlagRoles.Rank(bot) == FlagRoles.Attacker) return false;
        goal = new BotGoal { Name = "return", Priority = 65, Destination = own.Position };
        return true;
    }
}

/// <summary>An enemy carries the own flag: everyone but the attacker goes after it, the attacker too when near.</summary>
public sealed class FlagCarrierHuntGoals : IBotGoalSource
{
    public const float AttackerWithin = 20f;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        if (bot.Sense.FlagOf(bot.Team) is not { State: FlagState.Carried, Carrier: { } thief }) return false;
        var at = thief.Transform.Position;
        float distance = Vector3.Distance(at, bot.Position);
        if (FlagRoles.Rank(bot) == FlagRoles.Attacker && distance > AttackerWithin) return false;
        goal = new BotGoal
        {
            Name = "hunt carrier", Priority = 60, Destination = at, Focus = thief, Strafe = distance < HuntGoals.StrafeWithin,
        };
        return true;
    }
}

/// <summary>
/// An enemy flag free to take (at home or dropped): the attacker goes for it ahead of fights, the support behind
/// them, and anyone close by grabs it; with a teammate carrying, the support escorts the carrier instead.
/// </summary>
public sealed class FlagTakeGoals : IBotGoalSource
{
    public const float GrabWithin = 12f;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        if (bot.Sense.Flags.Count == 0 || FlagRoles.Carried(bot) is not null) return false;
        int rank = FlagRoles.Rank(bot);
        if (rank == FlagRoles.Support && FlagRoles.TeamCarrier(bot) is { } mate)
        {
            goal = new BotGoal { Name = "escort", Priority = 35, Destination = mate.Transform.Position };
            return true;
        }
        if (FlagRoles.NearestFreeEnemyFlag(bot) is not { } flag) return false;
        bool near = Vectors2.FlatDistance(flag.Position, bot.Position) < GrabWithin;
        float priority = near ? 58 : rank == FlagRoles.Attacker ? 55 : rank == FlagRoles.Support ? 30 : 0;
        if (priority <= 0) return false;
        goal = new BotGoal { Name = "take", Priority = priority, Destination = flag.Position };
        return true;
    }
}

/// <summary>Defenders keep near the own flag's stand, moving between places around it.</summary>
public sealed class FlagDefendGoals : IBotGoalSource
{
    public const float Radius = 7f;
    public const float MoveOnSeconds = 6f;

    private Vector3? _point;
    private float _until;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        if (bot.Sense.FlagOf(bot.Team) is not { } own || !FlagRoles.Defends(bot)) return false;
        if (_point is not { } point || bot.Now > _until || Vectors2.FlatDistance(point, bot.Position) < 2f)
        {
            float angle = bot.Engine.Random.RangeInclusive(0f, MathF.Tau);
            point = own.Home + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * bot.Engine.Random.RangeInclusive(2f, Radius);
            _point = point;
            _until = bot.Now + MoveOnSeconds;
        }
        goal = new BotGoal { Name = "defend", Priority = 30, Destination = point };
        return true;
    }
}
