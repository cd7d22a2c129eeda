namespace Gravelhorn.Engine;

/// <summary>
/// The game's seedable random generator: xoshiro128** (Blackman and Vigna), its 128-bit state filled from
/// the seed by SplitMix32. The sequence depends only on the seed and the calls made, and every call takes
/// exactly one step. The shared instance is seeded from entropy at program start.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => InitState(seed);

    public static GameRandom Shared { get; } = new(EntropySeed());

    /// <summary>A seed nobody chose: the clock and a fresh unique id. A run that must reproduce records it.</summary>
    public static int EntropySeed() => Environment.TickCount ^ Guid.NewGuid().GetHashCode();

    /// <summary>The generator's whole state: two generators with equal states give the same sequence from here on.</summary>
    public (uint s0, uint s1, uint s2, uint s3) State => (_s0, _s1, _s2, _s3);

    public void InitState(int seed)
    {
        var x = (uint)seed;
        _s0 = SplitMix(ref x); _s1 = SplitMix(ref x); _s2 = SplitMix(ref x); _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The whole state of the generator: put back, the sequence goes on from where it was taken.</summary>
    public readonly record struct Snapshot(uint S0, uint S1, uint S2, uint S3);

    public Snapshot Save() => new(_s0, _s1, _s2, _s3);

    public void Restore(Snapshot s)
    {
        (_s0, _s1, _s2, _s3) = (s.S0, s.S1, s.S2, s.S3);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        var z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        var result = RotL(_s1 * 5u, 7) * 9u;
        var t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max); min when the range is empty. Works over the full 32-bit range.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    public T Pick<T>(IReadOnlyList<T> list) => list[Range(0, list.Count)];
}
