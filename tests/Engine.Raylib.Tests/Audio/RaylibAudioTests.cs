/*
 * Tests clip loading and channel playback in RaylibAudio, with sound switched off and with
 * whatever device the machine offers. The clips are WAVE files built in memory by Tone, so no
 * sound asset is needed. The first test forces silence through the environment variable read while
 * opening. The second walks one audio object through playing, pausing, stopping and unloading, and
 * each step relies on the channel state left by the one before.
 */
using System.Buffers.Binary;

namespace Zumvo.Engine.Raylib.Tests.Audio;

/// <summary>Raylib has one sound device per process and the switch is an environment variable: these run one at a time.</summary>
[Collection(AudioCollection.Name)]
public sealed class RaylibAudioTests
{
    [Fact]
    public void WithSoundOffItSaysSoOnceAndActsAsSilence()
    {
        using var log = Log.Capture();
        RaylibAudio audio;
        var saved = Environment.GetEnvironmentVariable(AudioDeviceProbe.Variable);
        // The variable belongs to the whole process, so it is changed only around Open and put
        // back even if Open throws.
        Environment.SetEnvironmentVariable(AudioDeviceProbe.Variable, "off");
        try { audio = RaylibAudio.Open(); }
        finally { Environment.SetEnvironmentVariable(AudioDeviceProbe.Variable, saved); }

        using (audio)
        {
            // Loading still tells sound from junk while silent: the tone gives a clip although its
            // name ends in mp3, and three stray bytes give null.
            var clip = audio.LoadClip("Assets/Games/Rope/Audios/jump1.mp3", Tone(0.25, 2));
            Assert.NotNull(clip);
            Assert.Null(audio.LoadClip("Assets/x.mp3", [1, 2, 3]));
            audio.Play(AudioChannel.OneShot, clip);
            audio.Play(AudioChannel.Music, clip);
            audio.Update();
            audio.SetVolume(AudioChannel.Music, 0.3f);

            Assert.False(audio.IsAvailable);
            Assert.False(audio.IsPlaying(AudioChannel.OneShot));
            Assert.Equal(0.3f, audio.GetVolume(AudioChannel.Music));
            // Two plays on a silent device still leave a single log line.
            Assert.Single(log.Lines, l => l.Message.Contains("no audio device: sound is off"));
        }
    }

    /// <summary>
    /// Plays through the device where the machine has one (a sound card or a sound server); elsewhere (CI) it
    /// checks the silent stand-in that takes its place.
    /// </summary>
    [Fact]
    public void OneShotsOverlapEffectsReplaceAndUnloadedClipsFallSilent()
    {
        using var log = Log.Capture();
        using var audio = RaylibAudio.Open();
        var tone = audio.LoadClip("tone", Tone(1.0, 1));
        var other = audio.LoadClip("other", Tone(1.0, 2));
        Assert.NotNull(tone);
        Assert.NotNull(other);
        if (!audio.IsAvailable)
        {
            Assert.True(log.Contains("no audio device: sound is off"));
            return;
        }

        // The loop runs MaxOneShots + 1 times, so the last play goes past the limit and must
        // neither throw nor silence the channel.
        for (var i = 0; i <= RaylibAudio.MaxOneShots; i++) audio.Play(AudioChannel.OneShot, tone);
        audio.Play(AudioChannel.Effect, tone);
        // The second effect takes the place of the first. This shows only further down, where
        // unloading this clip leaves the effect channel silent; a tone still playing underneath
        // would keep it busy.
        audio.Play(AudioChannel.Effect, other);
        audio.Play(AudioChannel.Music, other);
        audio.Update();
        Assert.True(audio.IsPlaying(AudioChannel.OneShot));
        Assert.True(audio.IsPlaying(AudioChannel.Effect));
        Assert.True(audio.IsPlaying(AudioChannel.Music));

        audio.PauseAll();
        Assert.False(audio.IsPlaying(AudioChannel.Music));
        audio.ResumeAll();
        Assert.True(audio.IsPlaying(AudioChannel.Music));

        // Stopping one channel leaves the others alone, so the effect goes on.
        audio.Stop(AudioChannel.OneShot);
        Assert.False(audio.IsPlaying(AudioChannel.OneShot));
        Assert.True(audio.IsPlaying(AudioChannel.Effect));

        audio.UnloadClip(other);
        Assert.True(other.IsUnloaded);
        Assert.False(audio.IsPlaying(AudioChannel.Effect));
        Assert.False(audio.IsPlaying(AudioChannel.Music));
        // An unloaded clip may still be handed to Play, which must ignore it without throwing.
        audio.Play(AudioChannel.Music, other);
        Assert.False(audio.IsPlaying(AudioChannel.Music));
    }

    // A quiet 16-bit sine as a WAVE file.
    private static byte[] Tone(double seconds, int channels)
    {
        const int Rate = 44100;
        // A quarter of a second gives 11025 frames, which in stereo at two bytes a sample is 44100
        // bytes of data.
        var frames = (int)(seconds * Rate);
        var data = frames * channels * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first eight bytes: 44 of header less 8 is 36, plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 1 is plain PCM, so the samples below are stored uncompressed.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        // Bytes per second, then bytes per frame: 176400 and 4 for stereo. Both must agree with
        // the channel count and the 16 bits.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < frames; i++)
        {
            var v = (short)(2000 * Math.Sin(2 * Math.PI * 440 * i / Rate));
            // Channels are interleaved, and each one gets the same sample.
            for (var c = 0; c < channels; c++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + (i * channels + c) * 2), v);
        }
        return b;
    }
}
