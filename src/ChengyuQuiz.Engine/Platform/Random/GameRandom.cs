namespace ChengyuQuiz.Engine.Platform.Random;

/// <summary>
/// The game's seeded random generator: the same seed always gives the same draws, on every machine and runtime
/// (xorshift128 with a splitmix64 seed expansion, so no dependence on <see cref="System.Random"/>'s internals).
/// </summary>
public sealed class GameRandom
{
    /// <summary>The generator the game draws from; seeded once at start-up.</summary>
    public static GameRandom Shared { get; } = new(0);

    private uint _x;
    private uint _y;
    private uint _z;
    private uint _w;

    public GameRandom(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        ulong s = (uint)seed;
        _x = (uint)SplitMix(ref s);
        _y = (uint)SplitMix(ref s);
        _z = (uint)SplitMix(ref s);
        _w = (uint)SplitMix(ref s);
        if ((_x | _y | _z | _w) == 0)
        {
            _w = 1; // xorshift never leaves the all-zero state
        }
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)0xFF_FFFF;

    /// <summary>An int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    public uint NextUInt()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    private static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}
