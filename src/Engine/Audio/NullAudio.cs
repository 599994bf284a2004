namespace Zumvo.Engine;

/// <summary>
/// Silent <see cref="IAudio"/> for machines without a sound device and for tests: clips are checked and
/// measured like a real backend would, plays go nowhere, and nothing is ever sounding.
/// </summary>
public sealed class NullAudio : IAudio
{
    private readonly ChannelVolumes volumes = new();

    /// <inheritdoc />
    public bool IsAvailable => false;

    /// <inheritdoc />
    public AudioClip? LoadClip(string name, byte[] data)
    {
        var format = AudioSniffer.Sniff(data);
        if (format == AudioFormat.Unknown)
        {
            Log.Warning($"audio: {name} is not a WAV, OGG or MP3 sound; not loaded");
            return null;
        }
        var seconds = format == AudioFormat.Wav && WavInfo.TryRead(data, out var wav) ? wav.Seconds : 0;
        return new SilentClip(name, format, seconds);
    }

    /// <inheritdoc />
    public void UnloadClip(AudioClip clip)
    {
        if (clip is SilentClip silent) silent.Unload();
    }

    /// <inheritdoc />
    public void Play(AudioChannel channel, AudioClip clip) { }

    /// <inheritdoc />
    public void Stop(AudioChannel channel) { }

    /// <inheritdoc />
    public bool IsPlaying(AudioChannel channel) => false;

    /// <inheritdoc />
    public void SetVolume(AudioChannel channel, float volume) => volumes.TrySet(channel, volume);

    /// <inheritdoc />
    public float GetVolume(AudioChannel channel) => volumes[channel];

    /// <inheritdoc />
    public void PauseAll() { }

    /// <inheritdoc />
    public void ResumeAll() { }

    /// <inheritdoc />
    public void Update() { }

    /// <summary>Nothing to release.</summary>
    public void Dispose() { }

    private sealed class SilentClip(string name, AudioFormat format, double seconds) : AudioClip(name, format, seconds)
    {
        public void Unload() => IsUnloaded = true;
    }
}
