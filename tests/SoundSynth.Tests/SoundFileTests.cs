using System.Buffers.Binary;
using Zumvo.Engine;

namespace Zumvo.SoundSynth.Tests;

public sealed class SoundFileTests(SynthesisedSounds sounds) : IClassFixture<SynthesisedSounds>
{
    public static TheoryData<string> Keys() => [.. SoundCatalogue.All.Select(s => s.Key)];

    public static TheoryData<string> MusicKeys() => ["Assets/Games/FruitSlice/Audios/fruitBGM.mp3", "Assets/Games/Squat/Audios/背景音乐.mp3"];

    [Fact]
    public void TheToolWritesEveryRopeSoundAndListsWhatItWrote()
    {
        Assert.Equal(0, sounds.ExitCode);
        var listed = File.ReadAllLines(sounds.Manifest);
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

        Assert.Equal(AudioFormat.Wav, AudioSniffer.Sniff(bytes));
        Assert.True(WavInfo.TryRead(bytes, out var wav));
        Assert.Equal(1, wav.FormatTag);
        Assert.Contains(wav.SampleRate, new[] { 44100, 48000 });
        Assert.InRange(wav.Channels, 1, 2);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.InRange(wav.Seconds, 0.1, 20);
        Assert.NotNull(new NullAudio().LoadClip(key, bytes));

        var samples = Samples(bytes, wav);
        var peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(peak < 32767, $"{key} reaches full scale ({peak})");
        Assert.True(peak > 32767 / 10, $"{key} is nearly silent (peak {peak})");
    }

    [Theory]
    [MemberData(nameof(MusicKeys))]
    public void MusicLoopsWithoutAJumpAtTheSeam(string key)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Folder, key));
        Assert.True(WavInfo.TryRead(bytes, out var wav));
        var s = Samples(bytes, wav);
        var c = wav.Channels;
        Assert.InRange(wav.Seconds, 12, 20);

        for (var ch = 0; ch < c; ch++)
        {
            var steps = new List<int>();
            for (var i = ch + c; i < s.Length; i += c) steps.Add(Math.Abs(s[i] - s[i - c]));
            steps.Sort();
            var usual = steps[(int)(steps.Count * 0.999)];
            var seam = Math.Abs(s[ch] - s[s.Length - c + ch]);
            Assert.True(seam <= usual, $"channel {ch}: the loop jumps by {seam} at the seam; 99.9 % of the steps inside are at most {usual}");
        }
    }

    private static short[] Samples(byte[] bytes, WavInfo wav)
    {
        var data = bytes.AsSpan(wav.DataOffset, wav.DataLength);
        var samples = new short[data.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        return samples;
    }
}
