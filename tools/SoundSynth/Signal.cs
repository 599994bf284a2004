namespace Zumvo.SoundSynth;

/// <summary>A stereo sample buffer at <see cref="Rate"/> frames per second, mixed into by the instruments.</summary>
internal sealed class Signal
{
    public const int Rate = 44100;

    public Signal(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds * Rate);
        Left = new float[frames];
        Right = new float[frames];
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int Frames => Left.Length;
    public double Seconds => (double)Frames / Rate;

    /// <summary>
    /// Adds a mono voice rendered by <paramref name="sample"/>(t) from <paramref name="start"/> for
    /// <paramref name="length"/> seconds, panned −1 (left) … 1 (right). The last 20 ms fade out, so a voice
    /// cut off while still ringing does not click.
    /// </summary>
    public void Add(double start, double length, Func<double, double> sample, double gain = 1, double pan = 0)
    {
        // Equal-power pan.
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        var gl = gain * Math.Cos(angle) * Math.Sqrt(2);
        var gr = gain * Math.Sin(angle) * Math.Sqrt(2);
        var first = Math.Max(0, (int)Math.Round(start * Rate));
        var end = (int)Math.Round((start + length) * Rate);
        var last = Math.Min(Frames, end);
        var fade = Math.Max(1, Math.Min((int)(0.02 * Rate), (end - first) / 2));
        for (var i = first; i < last; i++)
        {
            var v = sample((double)(i - first) / Rate) * Math.Min(1.0, (double)(end - i) / fade);
            Left[i] += (float)(v * gl);
            Right[i] += (float)(v * gr);
        }
    }

    /// <summary>Adds another signal, scaled, starting at frame 0.</summary>
    public void Mix(Signal other, double gain)
    {
        var n = Math.Min(Frames, other.Frames);
        for (var i = 0; i < n; i++)
        {
            Left[i] += (float)(other.Left[i] * gain);
            Right[i] += (float)(other.Right[i] * gain);
        }
    }

    /// <summary>Folds everything after <paramref name="loopSeconds"/> back onto the start and cuts there, so the tail of the end rings into the beginning of the next pass.</summary>
    public Signal WrapLoop(double loopSeconds)
    {
        var loop = new Signal(loopSeconds);
        for (var i = 0; i < Frames; i++)
        {
            var j = i % loop.Frames;
            loop.Left[j] += Left[i];
            loop.Right[j] += Right[i];
        }
        return loop;
    }

    /// <summary>A 3 ms fade-in and a fade-out of <paramref name="fadeOut"/> seconds (no click when the clip starts or ends).</summary>
    public void FadeEdges(double fadeOut = 0.08)
    {
        var fadeIn = Math.Min(Frames / 2, (int)(0.003 * Rate));
        for (var i = 0; i < fadeIn; i++)
        {
            var g = (float)i / fadeIn;
            Left[i] *= g;
            Right[i] *= g;
        }
        var tail = Math.Min(Frames / 2, (int)(fadeOut * Rate));
        for (var i = 0; i < tail; i++)
        {
            var g = (float)i / tail;
            Left[Frames - 1 - i] *= g * g;
            Right[Frames - 1 - i] *= g * g;
        }
    }

    /// <summary>Scales the signal so its highest peak is <paramref name="peak"/> (full scale = 1).</summary>
    public void Normalize(double peak)
    {
        var max = 0f;
        for (var i = 0; i < Frames; i++) max = Math.Max(max, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        if (max <= 0) return;
        var g = (float)(peak / max);
        for (var i = 0; i < Frames; i++)
        {
            Left[i] *= g;
            Right[i] *= g;
        }
    }
}
