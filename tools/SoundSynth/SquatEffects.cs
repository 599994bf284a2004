namespace Zumvo.SoundSynth;

/// <summary>The squat battle's effects: the charge, the full charge, the shot, the burst and the group jingles.</summary>
internal static class SquatEffects
{
    private const double TwoPi = Math.PI * 2;

    /// <summary>Holding the squat charges the ball: a buzzing hum that climbs two octaves over 3 s and throbs faster as it goes.</summary>
    public static Signal Charge()
    {
        const double Length = 3.0;
        var s = new Signal(Length + 0.1);
        var hum = GlidePhase(98, 392, Length);
        var shimmer = GlidePhase(784, 1568, Length);
        double[] r = [1, 2, 3, 4, 5, 6];
        double[] a = [1, 0.5, 0.33, 0.22, 0.14, 0.09];
        s.Add(0, Length, t =>
        {
            var p = hum(t);
            var v = 0.0;
            for (var k = 0; k < r.Length; k++) v += a[k] * Math.Sin(TwoPi * r[k] * p);
            // Throb from 4 to 14 per second, deepening as the charge builds.
            var rate = 4 + 10 * t / Length;
            var throb = 1 - (0.15 + 0.25 * t / Length) * (0.5 + 0.5 * Math.Sin(TwoPi * rate * t * 0.5));
            return v * throb * Tone.Swell(t, 0.15, Length - 0.12, 0.1) * (0.55 + 0.45 * t / Length);
        });
        s.Add(0.4, Length - 0.4, t => Math.Sin(TwoPi * shimmer(t + 0.4)) * Tone.Swell(t, 1.6, Length - 0.55, 0.12), gain: 0.18, pan: 0.2);
        var fizz = new Noise(41, Length, 2500, 9000);
        s.Add(0, Length, t => fizz.At(t) * (t / Length) * (t / Length), gain: 0.35, pan: -0.2);
        return Finish(s, room: 0.35, wet: 0.12, peak: 0.5, fadeOut: 0.08);
    }

    /// <summary>The ball is full: a bright major chord of bells over a quick upward sweep.</summary>
    public static Signal FullCharge()
    {
        var s = new Signal(1.4);
        var sweep = Tone.Glide(600, 2400, 0.12);
        s.Add(0, 0.16, t => sweep(t) * Tone.Percussive(t, 0.003, 0.06), gain: 0.35);
        foreach (var (note, at, pan) in new[] { (79, 0.06, -0.3), (83, 0.09, 0.0), (86, 0.12, 0.3), (91, 0.15, 0.1) })
        {
            var f = Tone.Hz(note);
            s.Add(at, 1.3 - at, t => Tone.Bell(t, f, 0.45), gain: 0.5, pan: pan);
        }
        return Finish(s, room: 0.6, wet: 0.28, peak: 0.55, fadeOut: 0.15);
    }

    /// <summary>A short sparkle after the full-charge chime: four tiny high bells running up.</summary>
    public static Signal Sparkle()
    {
        var s = new Signal(0.6);
        int[] notes = [96, 100, 103, 108];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Tone.Hz(notes[i]);
            s.Add(i * 0.045, 0.55 - i * 0.045, t => Tone.Bell(t, f, 0.12), gain: 0.5, pan: -0.45 + 0.3 * i);
        }
        var glitter = new Noise(43, 0.3, 6000, 16000);
        s.Add(0.02, 0.3, t => glitter.At(t) * Tone.Percussive(t, 0.01, 0.06), gain: 0.25);
        return Finish(s, room: 0.5, wet: 0.25, peak: 0.45, fadeOut: 0.1);
    }

    /// <summary>The energy ball flies off: a falling zap, a rushing whoosh that sweeps down and a low push.</summary>
    public static Signal Shot()
    {
        var s = new Signal(0.9);
        var zap = GlidePhase(1400, 180, 0.35);
        s.Add(0, 0.45, t => (Math.Sin(TwoPi * zap(t)) + 0.3 * Math.Sin(TwoPi * 2 * zap(t))) * Tone.Percussive(t, 0.004, 0.12), gain: 0.55);
        var rush = Noise.Swept(47, 0.8, 6000, 500);
        s.Add(0, 0.8, t => rush[Math.Min(rush.Length - 1, (int)(t * Signal.Rate))] * Tone.Swell(t, 0.03, 0.12, 0.6), gain: 1.1, pan: 0.1);
        var push = Tone.Glide(140, 55, 0.15);
        s.Add(0, 0.3, t => push(t) * Tone.Percussive(t, 0.003, 0.08), gain: 0.6);
        return Finish(s, room: 0.4, wet: 0.2, peak: 0.6, fadeOut: 0.15);
    }

    /// <summary>The ball bursts on the monster: a deep thump, a crackling plasma hiss that darkens, and a warbling ring.</summary>
    public static Signal Burst()
    {
        var s = new Signal(1.3);
        var thump = Tone.Glide(130, 38, 0.2);
        s.Add(0, 0.7, t => thump(t) * Tone.Percussive(t, 0.002, 0.18), gain: 0.9);
        var hiss = Noise.Swept(53, 1.2, 9000, 700);
        s.Add(0, 1.2, t => hiss[Math.Min(hiss.Length - 1, (int)(t * Signal.Rate))] * Tone.Percussive(t, 0.002, 0.22), gain: 1.3);
        var ring = GlidePhase(620, 260, 0.5);
        s.Add(0.01, 0.6, t => Math.Sin(TwoPi * ring(t)) * Math.Sin(TwoPi * 37 * t) * Tone.Percussive(t, 0.003, 0.12), gain: 0.35, pan: -0.2);
        // Crackle: a few sharp clicks scattered over the first half second.
        var random = new Random(59);
        for (var i = 0; i < 14; i++)
        {
            var at = 0.03 + random.NextDouble() * random.NextDouble() * 0.55;
            var f = 1800 + random.NextDouble() * 2400;
            var pan = random.NextDouble() * 1.4 - 0.7;
            s.Add(at, 0.03, t => Math.Sin(TwoPi * f * t) * Tone.Percussive(t, 0.0003, 0.004), gain: 0.35, pan: pan);
        }
        return Finish(s, room: 0.55, wet: 0.25, peak: 0.7, fadeOut: 0.25);
    }

    /// <summary>A group done: a quick, bouncy "ta-da" on plucks and bells, up a major arpeggio to a held chord.</summary>
    public static Signal Nice()
    {
        var s = new Signal(1.5);
        (int Note, double At)[] run = [(72, 0.0), (76, 0.09), (79, 0.18), (84, 0.30)];
        foreach (var (note, at) in run)
        {
            var f = Tone.Hz(note);
            s.Add(at, 1.4 - at, t => Tone.Pluck(t, f, 0.3, 8), gain: 0.55, pan: (note - 78) / 14.0);
            s.Add(at, 1.4 - at, t => Tone.Bell(t, f * 2, 0.3), gain: 0.15);
        }
        foreach (var note in new[] { 60, 64, 67 })
        {
            var f = Tone.Hz(note);
            s.Add(0.3, 1.15, t => Tone.Mellow(t, f, 6) * Tone.Swell(t, 0.04, 0.5, 0.5), gain: 0.2);
        }
        var tap = new Noise(61, 0.1, 4000, 12000);
        foreach (var at in new[] { 0.0, 0.18, 0.30 })
        {
            s.Add(at, 0.1, t => tap.At(t) * Tone.Percussive(t, 0.0005, 0.02), gain: 0.2, pan: 0.3);
        }
        return Finish(s, room: 0.55, wet: 0.22, peak: 0.6, fadeOut: 0.2);
    }

    /// <summary>The battle is won: a brassy "ta-ta-ta-taaa" call over a drum roll, a big chord with a cymbal, bells on top.</summary>
    public static Signal Victory()
    {
        var s = new Signal(4.2);
        (int Note, double At, double Hold)[] call =
            [(67, 0.00, 0.11), (67, 0.15, 0.11), (67, 0.30, 0.11), (72, 0.45, 0.5), (70, 1.05, 0.18), (74, 1.28, 0.18), (72, 1.52, 1.6)];
        foreach (var (note, at, hold) in call)
        {
            var f = Tone.Hz(note);
            s.Add(at, hold + 0.5, t => Brass(t, f) * Tone.Swell(t, 0.02, hold, 0.3), gain: 0.5);
            s.Add(at, hold + 0.5, t => Brass(t, f / 2) * Tone.Swell(t, 0.03, hold, 0.3), gain: 0.22, pan: -0.2);
        }
        foreach (var (note, pan) in new[] { (48, 0.0), (55, -0.35), (64, 0.35), (67, -0.15), (76, 0.2) })
        {
            var f = Tone.Hz(note);
            s.Add(1.52, 2.6, t => Tone.Mellow(t, f, 6) * Tone.Swell(t, 0.08, 1.5, 1.0), gain: note == 48 ? 0.32 : 0.18, pan: pan);
        }
        var snare = new Noise(67, 0.2, 1500, 7000);
        for (var i = 0; i < 10; i++)
        {
            var at = 1.0 + i * 0.05;
            s.Add(at, 0.12, t => snare.At(t) * Tone.Percussive(t, 0.001, 0.03), gain: 0.12 + 0.03 * i, pan: 0.1);
        }
        var cymbal = new Noise(71, 2.6, 5000, 15000);
        s.Add(1.52, 2.6, t => cymbal.At(t) * Tone.Percussive(t, 0.002, 0.7), gain: 0.35, pan: 0.25);
        var boom = Tone.Glide(90, 45, 0.2);
        s.Add(1.52, 0.8, t => boom(t) * Tone.Percussive(t, 0.002, 0.25), gain: 0.6);
        foreach (var (note, at) in new[] { (84, 1.62), (88, 1.72), (91, 1.82), (96, 1.92) })
        {
            var f = Tone.Hz(note);
            s.Add(at, 4.1 - at, t => Tone.Bell(t, f, 0.6), gain: 0.16, pan: (note - 90) / 10.0);
        }
        return Finish(s, room: 0.7, wet: 0.28, peak: 0.7, fadeOut: 0.4);
    }

    /// <summary>A brassy tone: bright harmonics that open up over the first tenth of a second.</summary>
    private static double Brass(double t, double f)
    {
        var open = Math.Min(1, t / 0.08);
        var phase = t + 0.004 / (TwoPi * 5.5) * Math.Sin(TwoPi * 5.5 * t);
        var v = 0.0;
        for (var k = 1; k <= 10 && f * k < Signal.Rate * 0.45; k++)
        {
            v += Math.Sin(TwoPi * f * k * phase) / Math.Pow(k, 1.9 - 0.7 * open);
        }
        return v * 0.6;
    }

    /// <summary>The phase (in cycles) of a pitch gliding exponentially from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="glide"/> seconds, then held.</summary>
    private static Func<double, double> GlidePhase(double from, double to, double glide)
    {
        var k = Math.Log(to / from) / glide;
        var atEnd = from * (Math.Exp(k * glide) - 1) / k;
        return t => t < glide ? from * (Math.Exp(k * t) - 1) / k : atEnd + to * (t - glide);
    }

    private static Signal Finish(Signal dry, double room, double wet, double peak, double fadeOut)
    {
        dry.Mix(Reverb.Process(dry, room, 0.4), wet);
        dry.FadeEdges(fadeOut);
        dry.Normalize(peak);
        return dry;
    }
}
