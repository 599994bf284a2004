namespace Zumvo.SoundSynth;

/// <summary>
/// A small room (the Schroeder–Moorer design: eight damped feedback combs in parallel, then four all-passes,
/// with slightly different delays left and right for width). Returns only the wet signal.
/// </summary>
internal static class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    /// <summary>The reverberation of <paramref name="dry"/>: <paramref name="room"/> 0..1 sets the length, <paramref name="damp"/> 0..1 how fast highs die.</summary>
    public static Signal Process(Signal dry, double room, double damp)
    {
        var wet = new Signal(dry.Seconds);
        Channel(dry, wet.Left, room, damp, 0);
        Channel(dry, wet.Right, room, damp, StereoSpread);
        return wet;
    }

    private static void Channel(Signal dry, float[] output, double room, double damp, int spread)
    {
        var feedback = 0.7 + 0.28 * room;
        var scale = Signal.Rate / 44100.0;
        var combs = CombTunings.Select(n => new double[(int)((n + spread) * scale)]).ToArray();
        var combIndex = new int[combs.Length];
        var combLow = new double[combs.Length];
        var allPasses = AllPassTunings.Select(n => new double[(int)((n + spread) * scale)]).ToArray();
        var allPassIndex = new int[allPasses.Length];
        for (var i = 0; i < dry.Frames; i++)
        {
            var input = (dry.Left[i] + dry.Right[i]) * 0.015;
            var sum = 0.0;
            for (var c = 0; c < combs.Length; c++)
            {
                var buffer = combs[c];
                var y = buffer[combIndex[c]];
                combLow[c] = y * (1 - damp) + combLow[c] * damp;
                buffer[combIndex[c]] = input + combLow[c] * feedback;
                combIndex[c] = (combIndex[c] + 1) % buffer.Length;
                sum += y;
            }
            for (var a = 0; a < allPasses.Length; a++)
            {
                var buffer = allPasses[a];
                var delayed = buffer[allPassIndex[a]];
                buffer[allPassIndex[a]] = sum + delayed * 0.5;
                sum = delayed - sum;
                allPassIndex[a] = (allPassIndex[a] + 1) % buffer.Length;
            }
            output[i] = (float)sum;
        }
    }
}
