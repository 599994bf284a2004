namespace Zumvo.Engine;

/// <summary>Hands out the default seeds of a world's particle systems, one after the other.</summary>
internal sealed class ParticleSeeds
{
    private int next = 1;

    public int Take() => next++;
}
