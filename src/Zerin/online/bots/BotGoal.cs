using System.Numerics;

namespace Zerin;

/// <summary>Where a bot wants to go and why; the proposal with the highest <see cref="Priority"/> wins.</summary>
public struct BotGoal
{
    /// <summary>What the goal is, for the log and for tests ("roam", "hunt", ...).</summary>
    public string Name;
    public float Priority;
    public Vector3 Destination;

    /// <summary>Circle the destination at close range instead of driving onto it (a fight).</summary>
    public bool Strafe;

    /// <summary>The enemy to fight rather than the nearest one, whenever it is in sight.</summary>
    public Player? Focus;

    /// <summary>Keep driving: no stopping to turn and fire on the way.</summary>
    public bool Hurry;
}

/// <summary>
/// One kind of goal a bot may pursue. Each bot asks each of its sources every time it thinks; a source that has
/// nothing to offer returns false. Game modes add their own sources (capture the flag: its flags) beside these.
/// </summary>
public interface IBotGoalSource
{
    bool Propose(BotDriver bot, out BotGoal goal);
}

/// <summary>
/// Low on health and under fire (an enemy in sight, or hit a moment ago): fall back toward the own spawn, for a
/// bounded time. A retreat ends at home, when the danger is gone, or after <see cref="MaxSeconds"/>; after a full one
/// the bot does not retreat again for <see cref="RestSeconds"/>, so a hurt bot goes for a power-up or fights on
/// instead of hiding for good.
/// </summary>
public sealed class RetreatGoals : IBotGoalSource
{
    public const float BelowHealth = 35f;
    public const float HurtMemorySeconds = 3f;
    public const float MaxSeconds = 6f;
    public const float RestSeconds = 12f;
    public const float HomeWithin = 4f;

    private float _startedAt = float.NaN;
    private float _restUntil = float.NegativeInfinity;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        float now = bot.Now;
        bool threatened = bot.Target != null || now - bot.LastHurtTime < HurtMemorySeconds;
        if (bot.Health >= BelowHealth || bot.OwnSpawn is not { } home || now < _restUntil || !threatened)
        {
            _startedAt = float.NaN;
            return false;
        }
        if (float.IsNaN(_startedAt)) _startedAt = now;
        if (now - _startedAt > MaxSeconds || Vectors2.FlatDistance(home, bot.Position) < HomeWithin
            || bot.StillSeconds > BotDriver.StillReplanSeconds)
        {
            _startedAt = float.NaN;
            _restUntil = now + RestSeconds;
            return false;
        }
        goal = new BotGoal { Name = "retreat", Priority = 70, Destination = home };
        return true;
    }
}

/// <summary>Active health power-ups when hurt (the sooner the more hurt), shield power-ups when unshielded and near.</summary>
public sealed class PowerupGoals : IBotGoalSource
{
    public const float HealthBelow = 50f;
    public const float ShieldWithin = 22f;
    public const float HealthNearWithin = 8f;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        var from = bot.Position;
        // A pack heals little: in a fight only one at hand is worth turning away for, or the enemy gets free shots
        // at a tank that fires at nothing.
        if (bot.Health < HealthBelow && Nearest(bot.Sense.HealthPowerups, from) is { } health
            && (bot.Target == null || Vector3.Distance(health, from) < HealthNearWithin))
        {
            goal = new BotGoal { Name = "health", Priority = bot.Health < RetreatGoals.BelowHealth ? 80 : 55, Destination = health };
            return true;
        }
        if (bot.Shield <= 0 && Nearest(bot.Sense.ShieldPowerups, from) is { } shield
            && Vector3.Distance(shield, from) < ShieldWithin)
        {
            goal = new BotGoal { Name = "shield", Priority = 45, Destination = shield };
            return true;
        }
        return false;
    }

    private static Vector3? Nearest(List<Vector3> points, Vector3 from)
    {
        Vector3? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var p in points)
        {
            float d = Vector3.DistanceSquared(p, from);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }
}

/// <summary>An enemy tank in sight, or seen a moment ago: go after it, and circle it once close.</summary>
public sealed class HuntGoals : IBotGoalSource
{
    /// <summary>How long a tank lost from sight is still chased to where it was seen last.</summary>
    public const float MemorySeconds = 4f;
    public const float StrafeWithin = 16f;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        goal = default;
        if (bot.Target is { } target)
        {
            var at = target.Transform.Position;
            goal = new BotGoal { Name = "hunt", Priority = 50, Destination = at, Strafe = Vector3.Distance(at, bot.Position) < StrafeWithin };
            return true;
        }
        if (bot.LastSeenAt is { } last && bot.Now - bot.LastSeenTime < MemorySeconds)
        {
            goal = new BotGoal { Name = "hunt", Priority = 40, Destination = last };
            return true;
        }
        return false;
    }
}

/// <summary>Nothing better to do: drive to a random place of the navigation grid, a new one when there.</summary>
public sealed class RoamGoals : IBotGoalSource
{
    public const float GiveUpSeconds = 15f;

    private Vector3? _point;
    private float _until, _pickedAt;

    public bool Propose(BotDriver bot, out BotGoal goal)
    {
        // Parked on the way (a place it cannot get to): another place.
        bool parked = bot.StillSeconds > BotDriver.StillReplanSeconds && bot.Now - _pickedAt > BotDriver.StillReplanSeconds;
        if (_point is not { } point || bot.Now > _until || parked || Vectors2.FlatDistance(point, bot.Position) < 3f)
        {
            _pickedAt = bot.Now;
            point = bot.RandomPlace();
            _point = point;
            _until = bot.Now + GiveUpSeconds;
        }
        goal = new BotGoal { Name = "roam", Priority = 10, Destination = point };
        return true;
    }
}

internal static class Vectors2
{
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
