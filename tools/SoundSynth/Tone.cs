namespace Zumvo.SoundSynth;

/// <summary>Building blocks of the instruments: pitches, envelopes and band-limited tones.</summary>
internal static class Tone
{
    private const double TwoPi = Math.PI * 2;
    private const double Nyquist = Signal.Rate / 2.0;

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static double Percussive(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack to 1, hold until <paramref name="hold"/>, then a smooth release of <paramref name="release"/> seconds.</summary>
    public static double Swell(double t, double attack, double hold, double release)
    {
        if (t < attack) return Smooth(t / attack);
        if (t < hold) return 1;
        var r = (t - hold) / release;
        return r >= 1 ? 0 : 1 - Smooth(r);
    }

    /// <summary>Sum of partials <paramref name="ratios"/> × f with amplitudes <paramref name="amps"/>; partials above the Nyquist frequency are left out.</summary>
    public static double Partials(double t, double f, ReadOnlySpan<double> ratios, ReadOnlySpan<double> amps)
    {
        var v = 0.0;
        for (var k = 0; k < ratios.Length; k++)
        {
            var fk = f * ratios[k];
            if (fk < Nyquist * 0.9) v += amps[k] * Math.Sin(TwoPi * fk * t);
        }
        return v;
    }

    /// <summary>A soft plucked string: harmonics 1/k^1.6 whose upper ones fade faster.</summary>
    public static double Pluck(double t, double f, double decay, int harmonics = 8)
    {
        var v = 0.0;
        for (var k = 1; k <= harmonics && f * k < Nyquist * 0.9; k++)
        {
            v += Math.Pow(k, -1.6) * Math.Sin(TwoPi * f * k * t) * Math.Exp(-t * k / decay);
        }
        return v * Percussive(t, 0.002, 10);
    }

    /// <summary>A mellow held tone (pads and horns): harmonics 1/k² up to <paramref name="harmonics"/>, a slight vibrato.</summary>
    public static double Mellow(double t, double f, int harmonics = 6, double vibrato = 0.003)
    {
        var phase = t + vibrato / (TwoPi * 5) * Math.Sin(TwoPi * 5 * t);
        var v = 0.0;
        for (var k = 1; k <= harmonics && f * k < Nyquist * 0.9; k++) v += Math.Sin(TwoPi * f * k * phase) / (k * k);
        return v;
    }

    /// <summary>A glockenspiel-like bell: inharmonic bar partials with fast-fading upper ones.</summary>
    public static double Bell(double t, double f, double decay)
    {
        ReadOnlySpan<double> ratios = [1, 2.76, 5.40, 8.93];
        ReadOnlySpan<double> amps = [1, 0.35, 0.14, 0.05];
        var v = 0.0;
        for (var k = 0; k < ratios.Length; k++)
        {
            var fk = f * ratios[k];
            if (fk < Nyquist * 0.9) v += amps[k] * Math.Sin(TwoPi * fk * t) * Math.Exp(-t * (1 + 1.5 * k) / decay);
        }
        return v * Percussive(t, 0.0015, 100);
    }

    /// <summary>A sine whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="glide"/> seconds.</summary>
    public static Func<double, double> Glide(double from, double to, double glide)
    {
        // Phase of an exponential sweep, integrated in closed form.
        var k = Math.Log(to / from) / glide;
        var phaseAtEnd = from * (Math.Exp(k * glide) - 1) / k;
        return t => t < glide
            ? Math.Sin(TwoPi * from * (Math.Exp(k * t) - 1) / k)
            : Math.Sin(TwoPi * (phaseAtEnd + to * (t - glide)));
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);
}
