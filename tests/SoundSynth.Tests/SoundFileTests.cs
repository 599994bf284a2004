/*
 * Checks the sound files that the synthesis tool wrote, by reading their samples and measuring
 * them. The SynthesisedSounds fixture is shared by the tests of the class and supplies the tool's
 * exit code, its manifest and the output folder, which the tests only read. Samples turns a file's
 * data into interleaved 16-bit values, and the measuring helpers work on stretches of them. The
 * limits are mostly relations, such as a late stretch against an early one, so that a sound can be
 * retuned without breaking a test.
 */
using System.Buffers.Binary;
using Zumvo.Engine;

namespace Zumvo.SoundSynth.Tests;

public sealed class SoundFileTests(SynthesisedSounds sounds) : IClassFixture<SynthesisedSounds>
{
    /// <summary>
    /// Taken from the catalogue and not from the folder, so a sound the tool failed to write shows
    /// up as a failing case. A key is also the file's path below the output folder.
    /// </summary>
    public static TheoryData<string> Keys() => [.. SoundCatalogue.All.Select(s => s.Key)];

    public static TheoryData<string, double> MusicKeys() => new()
    {
        { "Assets/Games/FruitSlice/Audios/fruitBGM.mp3", 30 },
        { "Assets/Games/Squat/Audios/背景音乐.mp3", 30 },
    };

    /// <summary>The games' effects with the lengths their rounds expect of them.</summary>
    public static TheoryData<string, double, double> EffectLengths() => new()
    {
        { "Squat/Audios/Weichi_3s.wav", 2.9, 3.3 },
        { "Squat/Audios/Weichi_Over.wav", 0.6, 1.6 },
        { "Squat/Audios/Weichi_Over_OK.wav", 0.2, 0.8 },
        { "Squat/Audios/etfx_shoot_energybig.wav", 0.3, 1.0 },
        { "Squat/Audios/etfx_explosion_plasma.wav", 0.5, 1.5 },
        { "Squat/Audios/Nice.mp3", 0.8, 2.0 },
        { "Squat/Audios/Victory.mp3", 2.5, 5.0 },
        // Swings and catches sound many times a minute, so they stay short.
        { "FruitSlice/Audios/挥动.mp3", 0.15, 0.45 },
        { "FruitSlice/Audios/得分.mp3", 0.2, 0.7 },
        { "FruitSlice/Audios/爆炸.mp3", 0.8, 2.0 },
        { "FruitSlice/Audios/boss boom.mp3", 1.8, 3.5 },
    };

    [Fact]
    public void TheToolWritesEveryRopeSoundAndListsWhatItWrote()
    {
        Assert.Equal(0, sounds.ExitCode);
        var listed = File.ReadAllLines(sounds.Manifest);
        // Compares in order, so the manifest must follow the catalogue. The names below are
        // written out by hand to catch a sound missing from the catalogue itself.
        Assert.Equal(SoundCatalogue.All.Select(s => s.Key), listed);
        string[] rope = ["jump1.mp3", "meet10.mp3", "meet100.mp3", "Countdown1.wav", "Victory1.mp3"];
        Assert.All(rope, name => Assert.Contains("Assets/Games/Rope/Audios/" + name, listed));
        Assert.All(listed, key => Assert.True(File.Exists(Path.Combine(sounds.Folder, key)), key));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EverySoundIsA16BitWaveTheLoaderAcceptsAndNeverClips(string key)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Folder, key));

        // Holds for the keys ending in .mp3 as well: the content is a wave whatever the name says.
        Assert.Equal(AudioFormat.Wav, AudioSniffer.Sniff(bytes));
        Assert.True(WavInfo.TryRead(bytes, out var wav));
        Assert.Equal(1, wav.FormatTag);
        Assert.Contains(wav.SampleRate, new[] { 44100, 48000 });
        Assert.InRange(wav.Channels, 1, 2);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.InRange(wav.Seconds, 0.1, 40);
        Assert.NotNull(new NullAudio().LoadClip(key, bytes));

        var samples = Samples(bytes, wav);
        // The cast to int comes first because Math.Abs on a short throws for -32768.
        var peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(peak < 32767, $"{key} reaches full scale ({peak})");
        // The integer division gives 3276, so the peak must be at least 3277.
        Assert.True(peak > 32767 / 10, $"{key} is nearly silent (peak {peak})");
    }

    /// <summary>
    /// When a clip loops, its last frame is followed by its first, so that step must not stand out
    /// from the steps inside the clip. It is compared with the 99.9th percentile rather than the
    /// maximum, so a few sharp attacks do not excuse a bad seam.
    /// </summary>
    [Theory]
    [MemberData(nameof(MusicKeys))]
    public void MusicLoopsWithoutAJumpAtTheSeam(string key, double minSeconds)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Folder, key));
        Assert.True(WavInfo.TryRead(bytes, out var wav));
        var s = Samples(bytes, wav);
        var c = wav.Channels;
        Assert.InRange(wav.Seconds, minSeconds, 40);

        for (var ch = 0; ch < c; ch++)
        {
            var steps = new List<int>();
            // Starts at the channel's second sample and strides by the channel count, so left is
            // never compared with right.
            for (var i = ch + c; i < s.Length; i += c) steps.Add(Math.Abs(s[i] - s[i - c]));
            steps.Sort();
            // For 30 s of mono at 44,100 Hz there are 1,322,999 steps, and index 1,321,676 leaves
            // 1,322 above it.
            var usual = steps[(int)(steps.Count * 0.999)];
            var seam = Math.Abs(s[ch] - s[s.Length - c + ch]);
            Assert.True(seam <= usual, $"channel {ch}: the loop jumps by {seam} at the seam; 99.9 % of the steps inside are at most {usual}");
        }
    }

    [Theory]
    [MemberData(nameof(EffectLengths))]
    public void EffectsLastWhatTheirRoundExpectsAndStartAndEndQuietly(string name, double min, double max)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Folder, "Assets/Games", name));
        Assert.True(WavInfo.TryRead(bytes, out var wav));
        Assert.InRange(wav.Seconds, min, max);

        // A clip that starts or stops on a loud sample clicks when it is played or cut.
        var s = Samples(bytes, wav);
        // 655, about 2 % of full scale, applied to the first and last eight frames.
        var edge = 32767 / 50;
        Assert.All(s.Take(wav.Channels * 8), v => Assert.InRange(Math.Abs((int)v), 0, edge));
        Assert.All(s.TakeLast(wav.Channels * 8), v => Assert.InRange(Math.Abs((int)v), 0, edge));
    }

    [Fact]
    public void TheChargeHumClimbsInPitchAndLoudness()
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Folder, "Assets/Games/Squat/Audios/Weichi_3s.wav"));
        Assert.True(WavInfo.TryRead(bytes, out var wav));
        var s = Samples(bytes, wav);
        var c = wav.Channels;
        // Samples per second over all channels, not frames.
        var second = wav.SampleRate * c;

        // From 0.25 s to 0.75 s; the late stretch is equally long and starts 1 s before the end,
        // so the crossing counts compare directly. Dividing and multiplying by c keeps both on
        // whole frames, as Crossings expects the first channel at index 0.
        var early = s.AsSpan(second / 4 / c * c, second / 2 / c * c);
        var late = s.AsSpan(s.Length - second / c * c, second / 2 / c * c);
        Assert.True(Crossings(late, c) > 2 * Crossings(early, c), $"crossings early {Crossings(early, c)}, late {Crossings(late, c)}");
        Assert.True(Rms(late) > Rms(early), $"rms early {Rms(early):0}, late {Rms(late):0}");
    }

    [Fact]
    public void TheCatchIsBrightAndTheBlastsAreDeepAndTheBossEndsOnASparkle()
    {
        var score = Read("得分.mp3");
        var bomb = Read("爆炸.mp3");
        var boss = Read("boss boom.mp3");
        // The bomb's channel count and rate serve the three clips, so these must share a format.
        var c = bomb.Wav.Channels;
        var rate = bomb.Wav.SampleRate;

        // How much of a stretch's energy lies below 250 Hz, and how much above 3 kHz.
        var catchLow = Share(score.Samples.AsSpan(0, rate * 3 / 10 * c), c, rate, 250, low: true);
        var bombLow = Share(bomb.Samples.AsSpan(0, rate * 3 / 10 * c), c, rate, 250, low: true);
        Assert.True(bombLow > 2 * catchLow, $"below 250 Hz: bomb {bombLow:0.00}, catch {catchLow:0.00}");
        Assert.True(boss.Wav.Seconds > bomb.Wav.Seconds + 0.5, $"boss {boss.Wav.Seconds:0.00} s, bomb {bomb.Wav.Seconds:0.00} s");
        // The blast is measured from 0.1 s to 0.3 s and the tail from 1.4 s to 1.9 s, so the boss
        // clip must last at least 1.9 s.
        var blastHigh = Share(boss.Samples.AsSpan(rate / 10 * c, rate / 5 * c), c, rate, 3000, low: false);
        var tailHigh = Share(boss.Samples.AsSpan(rate * 14 / 10 * c, rate / 2 * c), c, rate, 3000, low: false);
        Assert.True(tailHigh > 1.5 * blastHigh, $"above 3 kHz: blast {blastHigh:0.00}, tail {tailHigh:0.00}");
    }

    /// <summary>The share of the first channel's energy below (or above) <paramref name="hz"/>, split by a one-pole low-pass.</summary>
    private static double Share(ReadOnlySpan<short> s, int channels, int rate, double hz, bool low)
    {
        // The filter's memory: at 44,100 Hz about 0.965 for 250 Hz and 0.652 for 3 kHz. A higher
        // cutoff forgets faster.
        var a = Math.Exp(-2 * Math.PI * hz / rate);
        double lp = 0, lowSum = 0, highSum = 0;
        for (var i = 0; i < s.Length; i += channels)
        {
            lp = (1 - a) * s[i] + a * lp;
            lowSum += lp * lp;
            // The high part is what the low-pass leaves over.
            highSum += (s[i] - lp) * (s[i] - lp);
        }
        var all = lowSum + highSum;
        // Silence or an empty stretch gives 0 instead of dividing by zero.
        return all <= 0 ? 0 : (low ? lowSum : highSum) / all;
    }

    private (WavInfo Wav, short[] Samples) Read(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Folder, "Assets/Games/FruitSlice/Audios", name));
        Assert.True(WavInfo.TryRead(bytes, out var wav));
        return (wav, Samples(bytes, wav));
    }

    /// <summary>
    /// Counts sign changes in the first channel as a rough measure of pitch. Zero counts as
    /// positive, so 5, 0, -3, 2 has two crossings.
    /// </summary>
    private static int Crossings(ReadOnlySpan<short> s, int channels)
    {
        var n = 0;
        for (var i = channels; i < s.Length; i += channels) if ((s[i] >= 0) != (s[i - channels] >= 0)) n++;
        return n;
    }

    /// <summary>
    /// Takes the channels together. An empty span would give NaN, which makes the comparison false.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        var sum = 0.0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Valid for 16-bit data only. Channels stay interleaved, and an odd last byte is dropped: 5
    /// bytes give 2 samples.
    /// </summary>
    private static short[] Samples(byte[] bytes, WavInfo wav)
    {
        var data = bytes.AsSpan(wav.DataOffset, wav.DataLength);
        var samples = new short[data.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        return samples;
    }
}
