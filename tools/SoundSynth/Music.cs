namespace Zumvo.SoundSynth;

/// <summary>
/// Light background loops: soft drums, a plucked bass, a pad and an arpeggio over a chord progression. Each
/// loop is rendered with its tail folded back onto its start, so it repeats without a seam.
/// </summary>
internal static class Music
{
    /// <summary>Bright and bouncy: 124 beats a minute, sixteen bars of C – G – Am – F twice, F – G – Em – Am, F – G – C – G (about 31 s).</summary>
    public static Signal FruitLoop() => Render(new Groove(
        Bpm: 124,
        Chords:
        [
            [48, 52, 55], [43, 47, 50], [45, 48, 52], [41, 45, 48],
            [48, 52, 55], [43, 47, 50], [45, 48, 52], [41, 45, 48],
            [41, 45, 48], [43, 47, 50], [40, 43, 47], [45, 48, 52],
            [41, 45, 48], [43, 47, 50], [48, 52, 55], [43, 47, 50],
        ],
        FourOnTheFloor: true,
        ArpSixteenths: true,
        Seed: 5));

    /// <summary>Upbeat and driving: 112 beats a minute, sixteen bars of Am – F – C – G twice, F – G – Em – Am, F – G – A – E (about 34 s).</summary>
    public static Signal SquatLoop() => Render(new Groove(
        Bpm: 112,
        Chords:
        [
            [45, 48, 52], [41, 45, 48], [48, 52, 55], [43, 47, 50],
            [45, 48, 52], [41, 45, 48], [48, 52, 55], [43, 47, 50],
            [41, 45, 48], [43, 47, 50], [40, 43, 47], [45, 48, 52],
            [41, 45, 48], [43, 47, 50], [45, 49, 52], [40, 44, 47],
        ],
        FourOnTheFloor: true,
        ArpSixteenths: false,
        Seed: 9));

    private sealed record Groove(double Bpm, int[][] Chords, bool FourOnTheFloor, bool ArpSixteenths, int Seed);

    private static Signal Render(Groove g)
    {
        var beat = 60 / g.Bpm;
        var bar = beat * 4;
        var loop = bar * g.Chords.Length;
        const double Tail = 3;
        var drums = new Signal(loop + Tail);
        var tonal = new Signal(loop + Tail);

        var hat = new Noise(g.Seed, 0.08, 6000, 14000);
        var snare = new Noise(g.Seed + 1, 0.25, 1200, 6000);
        for (var b = 0; b < g.Chords.Length * 4; b++)
        {
            var at = b * beat;
            if (g.FourOnTheFloor || b % 2 == 0) drums.Add(at, 0.35, Kick, gain: 0.55);
            if (b % 2 == 1)
            {
                drums.Add(at, 0.25, t => snare.At(t) * Tone.Percussive(t, 0.001, 0.05) + 0.5 * Math.Sin(2 * Math.PI * 190 * t) * Tone.Percussive(t, 0.001, 0.04), gain: 0.22, pan: 0.05);
            }
            drums.Add(at + beat / 2, 0.08, t => hat.At(t) * Tone.Percussive(t, 0.0005, 0.018), gain: 0.16, pan: 0.3);
        }

        for (var c = 0; c < g.Chords.Length; c++)
        {
            var chord = g.Chords[c];
            var start = c * bar;
            // Bass on the eighths: root, root, fifth, root, …
            for (var e = 0; e < 8; e++)
            {
                var note = chord[0] - 12 + (e % 4 == 2 ? 7 : 0);
                var f = Tone.Hz(note);
                tonal.Add(start + e * beat / 2, beat / 2 + 0.15, t => Tone.Pluck(t, f, 0.22, 6) * Tone.Swell(t, 0.004, beat / 2 - 0.03, 0.1), gain: 0.5);
            }
            // Pad: the chord an octave up, held for the bar.
            foreach (var (n, i) in chord.Select((n, i) => (n, i)))
            {
                var f = Tone.Hz(n + 12);
                tonal.Add(start, bar + 0.6, t => Tone.Mellow(t, f, 5) * Tone.Swell(t, 0.25, bar - 0.1, 0.6), gain: 0.11, pan: (i - 1) * 0.5);
            }
            // Arpeggio: chord tones two octaves up, rising then falling.
            var step = g.ArpSixteenths ? beat / 4 : beat / 2;
            var steps = (int)Math.Round(bar / step);
            int[] pattern = [0, 1, 2, 3, 2, 1];
            for (var k = 0; k < steps; k++)
            {
                var p = pattern[k % pattern.Length];
                var note = (p == 3 ? chord[0] + 12 : chord[p]) + 24;
                var f = Tone.Hz(note);
                var accent = k % 4 == 0 ? 1.0 : 0.7;
                tonal.Add(start + k * step, 0.6, t => Tone.Pluck(t, f, 0.12, 7), gain: 0.12 * accent, pan: k % 2 == 0 ? -0.35 : 0.35);
            }
        }

        var mix = new Signal(loop + Tail);
        mix.Mix(drums, 1);
        mix.Mix(tonal, 1);
        mix.Mix(Reverb.Process(tonal, 0.6, 0.5), 0.35);
        var looped = mix.WrapLoop(loop);
        looped.Normalize(0.5);
        return looped;
    }

    private static readonly Func<double, double> KickTone = Tone.Glide(110, 48, 0.09);

    private static double Kick(double t) => KickTone(t) * Tone.Percussive(t, 0.002, 0.12);
}
