namespace Zerin.Platform;

/// <summary>
/// The engine's repeatable random generator (PCG32). The same seed gives the same sequence on every machine.
/// </summary>
public sealed class SeededRandom
{
    private ulong _state;
    private const ulong Increment = 1442695040888963407UL;

    public SeededRandom(ulong seed) => Reseed(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(ulong seed)
    {
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>A uniform 32-bit unsigned value.</summary>
    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A uniform value in [0, 1], both ends included.</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>A uniform float in [min, max], both ends included. Swapped bounds are accepted.</summary>
    public float RangeInclusive(float min, float max)
    {
        double t = NextUInt() / (double)uint.MaxValue;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A uniform integer in [min, max], both ends included. Swapped bounds are accepted.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (min > max) (min, max) = (max, min);
        ulong span = (ulong)((long)max - min) + 1;
        // Rejection sampling keeps the distribution exactly uniform.
        ulong limit = (1UL << 32) - ((1UL << 32) % span);
        ulong r;
        do r = NextUInt(); while (r >= limit);
        return (int)(min + (long)(r % span));
    }
}
