namespace Zumvo.SoundSynth;

/// <summary>The short effects: soft attacks, quick decays, a touch of room.</summary>
internal static class Effects
{
    /// <summary>A jump: a soft rising "bop", short because it sounds on every jump.</summary>
    public static Signal Jump()
    {
        var s = new Signal(0.32);
        var rise = Tone.Glide(260, 620, 0.07);
        var octave = Tone.Glide(520, 1240, 0.07);
        s.Add(0, 0.3, t => (rise(t) + 0.25 * octave(t)) * Tone.Percussive(t, 0.004, 0.055));
        // A faint air puff under the tone.
        var air = new Noise(11, 0.1, 900, 4000);
        s.Add(0, 0.1, t => air.At(t) * Tone.Percussive(t, 0.002, 0.018), gain: 0.6);
        return Finish(s, room: 0.3, wet: 0.12, peak: 0.45);
    }

    /// <summary>Ten jumps: two bright bell notes, a major third apart.</summary>
    public static Signal Milestone10()
    {
        var s = new Signal(1.6);
        s.Add(0.00, 1.6, t => Tone.Bell(t, Tone.Hz(84), 0.35), pan: -0.15);
        s.Add(0.09, 1.5, t => Tone.Bell(t, Tone.Hz(88), 0.45), pan: 0.15);
        return Finish(s, room: 0.55, wet: 0.25, peak: 0.55);
    }

    /// <summary>A hundred jumps: a rising arpeggio over a soft major chord, with a sparkle at the top.</summary>
    public static Signal Milestone100()
    {
        var s = new Signal(2.4);
        int[] arpeggio = [72, 76, 79, 84, 88];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            var f = Tone.Hz(arpeggio[i]);
            s.Add(i * 0.07, 2.4 - i * 0.07, t => Tone.Bell(t, f, 0.5), gain: 0.8, pan: -0.4 + 0.2 * i);
        }
        foreach (var note in new[] { 60, 64, 67 })
        {
            var f = Tone.Hz(note);
            s.Add(0.05, 1.6, t => Tone.Mellow(t, f, 5) * Tone.Swell(t, 0.12, 0.6, 0.9), gain: 0.22);
        }
        var sparkle = Tone.Hz(96);
        s.Add(0.35, 0.9, t => Tone.Bell(t, sparkle, 0.25), gain: 0.25, pan: 0.5);
        return Finish(s, room: 0.7, wet: 0.3, peak: 0.6);
    }

    /// <summary>A last-seconds tick: a small wood block.</summary>
    public static Signal CountdownTick()
    {
        var s = new Signal(0.25);
        s.Add(0, 0.2, t => Math.Sin(2 * Math.PI * 980 * t) * Tone.Percussive(t, 0.0008, 0.028));
        s.Add(0, 0.1, t => Math.Sin(2 * Math.PI * 2610 * t) * Tone.Percussive(t, 0.0005, 0.011), gain: 0.3);
        var click = new Noise(23, 0.02, 2000, 7000);
        s.Add(0, 0.02, t => click.At(t) * Tone.Percussive(t, 0.0003, 0.003), gain: 1.5);
        return Finish(s, room: 0.25, wet: 0.1, peak: 0.4);
    }

    /// <summary>The round is won: a gentle horn call up the major triad, then a full chord that swells and rings out.</summary>
    public static Signal Victory()
    {
        var s = new Signal(3.4);
        (int Note, double At, double Hold)[] call = [(67, 0.00, 0.14), (72, 0.16, 0.14), (76, 0.32, 0.14), (79, 0.48, 0.9)];
        foreach (var (note, at, hold) in call)
        {
            var f = Tone.Hz(note);
            s.Add(at, hold + 0.6, t => Tone.Mellow(t, f, 7, 0.004) * Tone.Swell(t, 0.025, hold, 0.35), gain: 0.5);
            s.Add(at, 1.6, t => Tone.Bell(t, f * 2, 0.3), gain: 0.12);
        }
        foreach (var (note, pan) in new[] { (48, 0.0), (60, -0.3), (64, 0.3), (67, -0.15), (72, 0.15) })
        {
            var f = Tone.Hz(note);
            s.Add(0.48, 2.8, t => Tone.Mellow(t, f, 6) * Tone.Swell(t, 0.3, 1.3, 1.2), gain: note == 48 ? 0.35 : 0.22, pan: pan);
        }
        foreach (var (note, at) in new[] { (84, 0.62), (88, 0.74), (91, 0.86), (96, 0.98) })
        {
            var f = Tone.Hz(note);
            s.Add(at, 3.3 - at, t => Tone.Bell(t, f, 0.55), gain: 0.18, pan: (note - 90) / 10.0);
        }
        return Finish(s, room: 0.75, wet: 0.3, peak: 0.7);
    }

    /// <summary>A count-down step and "GO": a clear, soft beep with an octave shimmer.</summary>
    public static Signal Go()
    {
        var s = new Signal(0.6);
        var f = Tone.Hz(81);
        s.Add(0, 0.4, t => Tone.Mellow(t, f, 5, 0) * Tone.Swell(t, 0.006, 0.16, 0.12));
        s.Add(0, 0.5, t => Tone.Bell(t, f * 2, 0.2), gain: 0.2);
        return Finish(s, room: 0.4, wet: 0.15, peak: 0.5);
    }

    private static Signal Finish(Signal dry, double room, double wet, double peak)
    {
        dry.Mix(Reverb.Process(dry, room, 0.4), wet);
        dry.FadeEdges();
        dry.Normalize(peak);
        return dry;
    }
}
