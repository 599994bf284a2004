/*
 * Checks two rules of NullAudio: a clip is accepted or refused by its bytes, and channel volumes
 * stay between 0 and 1.
 */
namespace Zumvo.Engine.Tests.Audio;

public class NullAudioTests
{
    [Fact]
    public void LoadsSoundsByContentAndRefusesOtherBytesWithALogLine()
    {
        var audio = new NullAudio();
        using var log = Log.Capture();

        // The name says mp3 but the bytes are WAVE, so Format shows which one was believed. 22050
        // frames at 44100 per second give 0.5 s.
        var clip = audio.LoadClip("Assets/Games/Rope/Audios/jump1.mp3", Wav.Make(22050));
        var bad = audio.LoadClip("Assets/bad.mp3", "<html>not found</html>"u8.ToArray());

        Assert.NotNull(clip);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(0.5, clip.Seconds, 6);
        Assert.Null(bad);
        Assert.True(log.Contains("Assets/bad.mp3"));
        audio.UnloadClip(clip);
        Assert.True(clip.IsUnloaded);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0.6f)]
    public void ChannelVolumesAreKeptIn0To1AndNaNIsIgnored(float set, float expected)
    {
        var audio = new NullAudio();
        // Starts from 0.6, a value no other row expects, so an ignored NaN can be told from a
        // reset or a clamp.
        audio.SetVolume(AudioChannel.OneShot, 0.6f);

        audio.SetVolume(AudioChannel.OneShot, set);

        Assert.Equal(expected, audio.GetVolume(AudioChannel.OneShot));
        Assert.Equal(1f, audio.GetVolume(AudioChannel.Music));
    }
}
