using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// The per-player values every client of a room shares, as player properties. All five keys travel as unsigned
/// bytes: an integer keeps its low 8 bits, a double is first truncated toward zero (99.9 stores 99). Readers take any
/// stored number; an absent key reads as 0. Each setter sends one update holding only its keys. The identity
/// overloads act on the identity's owner, except for a bot tank in offline mode, whose own fields stand in (see
/// <see cref="IBotTank"/>). Engine thread only.
/// </summary>
public static class PlayerExtensions
{
    public static readonly string team = "team";
    public static readonly string health = "health";
    public static readonly string shield = "shield";
    public static readonly string ammo = "ammo";
    public static readonly string bullet = "bullet";

    /// <summary>The keys only the master client may write in the rooms this game creates.</summary>
    public static readonly string[] MasterOnlyKeys = [team, health, shield, ammo, bullet];

    public static int GetTeam(this NetPlayer player) => ReadInt(player, team);

    public static void SetTeam(this NetPlayer player, int teamIndex) => Send(player, team, ToByte(teamIndex));

    public static double GetHealth(this NetPlayer player) => ReadDouble(player, health);

    public static void SetHealth(this NetPlayer player, double value) => Send(player, health, ToByte(value));

    public static double GetShield(this NetPlayer player) => ReadDouble(player, shield);

    public static void SetShield(this NetPlayer player, double value) => Send(player, shield, ToByte(value));

    public static int GetAmmo(this NetPlayer player) => ReadInt(player, ammo);

    /// <summary>Sets "ammo", and in the same update "bullet" = <paramref name="index"/> when it is 0 or more.</summary>
    public static void SetAmmo(this NetPlayer player, int value, int index)
    {
        var update = PropertyUpdates.Rent();
        update[ammo] = ToByte(value);
        if (index >= 0) update[bullet] = ToByte(index);
        PropertyUpdates.Send(player, update);
    }

    public static int GetBullet(this NetPlayer player) => ReadInt(player, bullet);

    public static void SetBullet(this NetPlayer player, int value) => Send(player, bullet, ToByte(value));

    /// <summary>Writes "bullet", "health" and "shield" as 0 in one update; "team" and "ammo" stay.</summary>
    public static void Clear(this NetPlayer player)
    {
        var update = PropertyUpdates.Rent();
        update[bullet] = ToByte(0);
        update[health] = ToByte(0);
        update[shield] = ToByte(0);
        PropertyUpdates.Send(player, update);
    }

    /// <summary>A bot's own name in offline mode, else the owner's nickname ("" when the owner is gone).</summary>
    public static string GetName(this NetworkIdentity identity) =>
        Bot(identity) is { } b ? b.myName : identity.Owner?.NickName ?? "";

    public static int GetTeam(this NetworkIdentity identity) =>
        Bot(identity) is { } b ? b.teamIndex : identity.Owner?.GetTeam() ?? 0;

    public static void SetTeam(this NetworkIdentity identity, int teamIndex)
    {
        if (Bot(identity) is { } b) b.teamIndex = teamIndex;
        else identity.Owner?.SetTeam(teamIndex);
    }

    public static double GetHealth(this NetworkIdentity identity) =>
        Bot(identity) is { } b ? b.health : identity.Owner?.GetHealth() ?? 0;

    public static void SetHealth(this NetworkIdentity identity, double value)
    {
        if (Bot(identity) is { } b) b.health = value;
        else identity.Owner?.SetHealth(value);
    }

    public static double GetShield(this NetworkIdentity identity) =>
        Bot(identity) is { } b ? b.shield : identity.Owner?.GetShield() ?? 0;

    public static void SetShield(this NetworkIdentity identity, double value)
    {
        if (Bot(identity) is { } b) b.shield = value;
        else identity.Owner?.SetShield(value);
    }

    public static int GetAmmo(this NetworkIdentity identity) =>
        Bot(identity) is { } b ? b.ammo : identity.Owner?.GetAmmo() ?? 0;

    public static void SetAmmo(this NetworkIdentity identity, int value, int index)
    {
        if (Bot(identity) is { } b)
        {
            b.ammo = value;
            if (index >= 0) b.currentBullet = index;
        }
        else
        {
            identity.Owner?.SetAmmo(value, index);
        }
    }

    public static int GetBullet(this NetworkIdentity identity) =>
        Bot(identity) is { } b ? b.currentBullet : identity.Owner?.GetBullet() ?? 0;

    public static void SetBullet(this NetworkIdentity identity, int value)
    {
        if (Bot(identity) is { } b) b.currentBullet = value;
        else identity.Owner?.SetBullet(value);
    }

    public static void Clear(this NetworkIdentity identity)
    {
        if (Bot(identity) is { } b)
        {
            b.currentBullet = 0;
            b.health = 0;
            b.shield = 0;
        }
        else
        {
            identity.Owner?.Clear();
        }
    }

    /// <summary>Lowers the shield by <paramref name="value"/> (no clamping) and returns the new shield.</summary>
    public static double DecreaseShield(this NetworkIdentity identity, double value)
    {
        double left = identity.GetShield() - value;
        identity.SetShield(left);
        return left;
    }

    /// <summary>
    /// Lowers the ammo by <paramref name="value"/> and returns the new ammo; when none is left the same update sets
    /// "bullet" back to 0, the standard bullet.
    /// </summary>
    public static int DecreaseAmmo(this NetworkIdentity identity, int value)
    {
        int left = identity.GetAmmo() - value;
        identity.SetAmmo(left, left > 0 ? -1 : 0);
        return left;
    }

    private static IBotTank? Bot(NetworkIdentity identity) =>
        Network.OfflineMode ? identity.SceneObject.GetComponent<IBotTank>() : null;

    private static void Send(NetPlayer player, string key, object value)
    {
        var update = PropertyUpdates.Rent();
        update[key] = value;
        PropertyUpdates.Send(player, update);
    }

    // Out-of-range values wrap: no writer here produces one.
    private static object ToByte(int value) => NetBoxes.Byte(unchecked((byte)value));

    private static object ToByte(double value) => NetBoxes.Byte(unchecked((byte)(long)Math.Truncate(value)));

    private static int ReadInt(NetPlayer player, string key) => (int)ReadDouble(player, key);

    private static double ReadDouble(NetPlayer player, string key) => player.Properties.Get(key) switch
    {
        byte b => b,
        short s => s,
        int i => i,
        float f => f,
        double d => d,
        _ => 0,
    };
}
