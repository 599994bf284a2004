namespace Zumvo.SoundSynth;

/// <summary>Repeatable filtered noise for percussion: the same seed gives the same samples on every run.</summary>
internal sealed class Noise
{
    private readonly float[] samples;

    /// <summary>White noise of <paramref name="seconds"/>, high-passed at <paramref name="highPass"/> Hz and low-passed at <paramref name="lowPass"/> Hz (one pole each).</summary>
    public Noise(int seed, double seconds, double highPass, double lowPass)
    {
        var random = new Random(seed);
        samples = new float[(int)(seconds * Signal.Rate) + 1];
        var a = Math.Exp(-2 * Math.PI * lowPass / Signal.Rate);
        var b = Math.Exp(-2 * Math.PI * highPass / Signal.Rate);
        double low = 0, slow = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var white = random.NextDouble() * 2 - 1;
            low = (1 - a) * white + a * low;
            slow = (1 - b) * low + b * slow;
            samples[i] = (float)(low - slow);
        }
    }

    /// <summary>The noise at time <paramref name="t"/> (0 past its end).</summary>
    public double At(double t)
    {
        var i = (int)(t * Signal.Rate);
        return i >= 0 && i < samples.Length ? samples[i] : 0;
    }

    /// <summary>
    /// White noise of <paramref name="seconds"/> through a two-pole low-pass whose corner glides exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, with the rumble below <paramref name="rumbleHz"/> taken out.
    /// </summary>
    public static float[] Swept(int seed, double seconds, double fromHz, double toHz, double rumbleHz = 150)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * Signal.Rate) + 1];
        var high = Math.Exp(-2 * Math.PI * rumbleHz / Signal.Rate);
        double low = 0, low2 = 0, slow = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var corner = fromHz * Math.Pow(toHz / fromHz, (double)i / samples.Length);
            var a = Math.Exp(-2 * Math.PI * corner / Signal.Rate);
            low = (1 - a) * (random.NextDouble() * 2 - 1) + a * low;
            low2 = (1 - a) * low + a * low2;
            slow = (1 - high) * low2 + high * slow;
            samples[i] = (float)(low2 - slow);
        }
        return samples;
    }
}
