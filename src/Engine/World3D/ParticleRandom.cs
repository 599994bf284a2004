namespace Zumvo.Engine;

/// <summary>A small seeded generator (xorshift32): the same seed gives the same sequence everywhere.</summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(int seed)
    {
        // Spread the seed so neighbouring seeds start far apart; never zero.
        var s = (uint)seed * 0x9E3779B9u ^ 0x85EBCA6Bu;
        state = s == 0 ? 0x6D2B79F5u : s;
    }

    /// <summary>A value in [0, 1).</summary>
    public float Next()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A value between <paramref name="a"/> and <paramref name="b"/> (either may be the larger).</summary>
    public float Range(float a, float b) => a + (b - a) * Next();
}
