namespace Zumvo.SoundSynth;

/// <summary>The fruit-slice game's effects: the swing, the catch, the bomb and the boss's end.</summary>
internal static class FruitEffects
{
    private const double TwoPi = Math.PI * 2;

    /// <summary>A hand reverses a fast sweep: a short airy whoosh that rises and falls, with a faint whistle.</summary>
    public static Signal Swing()
    {
        var s = new Signal(0.34);
        var air = Band(73, 0.3, 700, 4200, 1800);
        s.Add(0, 0.3, t => air[Index(air, t)] * Tone.Swell(t, 0.09, 0.11, 0.17), gain: 1.2, pan: -0.15);
        var whistle = Tone.Glide(900, 1500, 0.12);
        s.Add(0.02, 0.22, t => whistle(t) * Tone.Swell(t, 0.07, 0.08, 0.12), gain: 0.06, pan: 0.15);
        return Finish(s, room: 0.25, wet: 0.08, peak: 0.45, fadeOut: 0.06);
    }

    /// <summary>A virus is caught: a bubbly pop that jumps up, a bright two-note pling and a small thump under it.</summary>
    public static Signal Score()
    {
        var s = new Signal(0.55);
        var pop = Tone.Glide(380, 1250, 0.035);
        s.Add(0, 0.12, t => pop(t) * Tone.Percussive(t, 0.002, 0.03), gain: 0.7);
        var thump = Tone.Glide(160, 70, 0.06);
        s.Add(0, 0.14, t => thump(t) * Tone.Percussive(t, 0.002, 0.04), gain: 0.55);
        s.Add(0.03, 0.5, t => Tone.Bell(t, Tone.Hz(88), 0.16), gain: 0.5, pan: -0.2);
        s.Add(0.085, 0.45, t => Tone.Bell(t, Tone.Hz(95), 0.14), gain: 0.45, pan: 0.2);
        var fizz = new Noise(79, 0.08, 5000, 14000);
        s.Add(0.03, 0.08, t => fizz.At(t) * Tone.Percussive(t, 0.001, 0.015), gain: 0.25);
        return Finish(s, room: 0.35, wet: 0.14, peak: 0.55, fadeOut: 0.1);
    }

    /// <summary>A bomb goes off: a deep boom, a roaring noise that darkens, and crackles scattered after it.</summary>
    public static Signal Bomb()
    {
        var s = new Signal(1.5);
        Blast(s, 0, seed: 83, size: 1);
        return Finish(s, room: 0.5, wet: 0.2, peak: 0.75, fadeOut: 0.3);
    }

    /// <summary>The boss's time is over: a bigger, wider blast, then a tail of sparkling bells and glitter running up.</summary>
    public static Signal BossBoom()
    {
        var s = new Signal(2.8);
        Blast(s, 0, seed: 89, size: 1.4);
        (int Note, double At)[] run = [(84, 0.35), (88, 0.45), (91, 0.55), (96, 0.65), (100, 0.78), (103, 0.9)];
        foreach (var (note, at) in run)
        {
            var f = Tone.Hz(note);
            s.Add(at, 2.7 - at, t => Tone.Bell(t, f, 0.4), gain: 0.22, pan: (note - 94) / 14.0);
        }
        var glitter = new Noise(97, 1.6, 6000, 16000);
        s.Add(0.35, 1.6, t => glitter.At(t) * Tone.Swell(t, 0.1, 0.4, 1.0) * (0.6 + 0.4 * Math.Sin(TwoPi * 13 * t)), gain: 0.2, pan: 0.1);
        return Finish(s, room: 0.7, wet: 0.28, peak: 0.75, fadeOut: 0.5);
    }

    /// <summary>Adds an explosion at <paramref name="at"/>: <paramref name="size"/> 1 is a bomb, larger is deeper, longer and wider.</summary>
    private static void Blast(Signal s, double at, int seed, double size)
    {
        var boom = Tone.Glide(95 / size, 32, 0.25 * size);
        s.Add(at, 0.9 * size, t => boom(t) * Tone.Percussive(t, 0.003, 0.25 * size), gain: 1.0);
        var roar = Noise.Swept(seed, 1.3 * size, 7000, 350, rumbleHz: 60);
        s.Add(at, 1.3 * size, t => roar[Index(roar, t)] * Tone.Percussive(t, 0.004, 0.3 * size), gain: 1.4, pan: -0.1 * size);
        var roar2 = Noise.Swept(seed + 1, 1.3 * size, 6000, 300, rumbleHz: 60);
        s.Add(at + 0.01, 1.3 * size, t => roar2[Index(roar2, t)] * Tone.Percussive(t, 0.004, 0.3 * size), gain: 1.2, pan: 0.1 * size);
        var random = new Random(seed);
        var crackles = (int)(16 * size);
        for (var i = 0; i < crackles; i++)
        {
            var when = at + 0.05 + random.NextDouble() * random.NextDouble() * 0.8 * size;
            var f = 1200 + random.NextDouble() * 2600;
            var pan = random.NextDouble() * 1.6 - 0.8;
            s.Add(when, 0.03, t => Math.Sin(TwoPi * f * t) * Tone.Percussive(t, 0.0003, 0.005), gain: 0.3, pan: pan);
        }
    }

    private static int Index(float[] samples, double t) => Math.Min(samples.Length - 1, (int)(t * Signal.Rate));

    /// <summary>White noise through a band around a corner that glides from <paramref name="low"/> up to <paramref name="high"/> and back down to <paramref name="end"/> Hz.</summary>
    private static float[] Band(int seed, double seconds, double low, double high, double end)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * Signal.Rate) + 1];
        double lp = 0, lp2 = 0, hp = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var u = (double)i / samples.Length;
            var corner = u < 0.4 ? low * Math.Pow(high / low, u / 0.4) : high * Math.Pow(end / high, (u - 0.4) / 0.6);
            var a = Math.Exp(-TwoPi * corner / Signal.Rate);
            var b = Math.Exp(-TwoPi * corner * 0.35 / Signal.Rate);
            lp = (1 - a) * (random.NextDouble() * 2 - 1) + a * lp;
            lp2 = (1 - a) * lp + a * lp2;
            hp = (1 - b) * lp2 + b * hp;
            samples[i] = (float)((lp2 - hp) * 3);
        }
        return samples;
    }

    private static Signal Finish(Signal dry, double room, double wet, double peak, double fadeOut)
    {
        dry.Mix(Reverb.Process(dry, room, 0.4), wet);
        dry.FadeEdges(fadeOut);
        dry.Normalize(peak);
        return dry;
    }
}
