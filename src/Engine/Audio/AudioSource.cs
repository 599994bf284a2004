namespace Zumvo.Engine;

/// <summary>
/// A scene object's handle on one channel of the world's <see cref="IAudio"/> service (silence when there is
/// none). Channels are shared: sources on the same channel share its voice and its volume. A source on the
/// effect channel also owns the one-shot channel's volume, so one level governs every effect it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly NullAudio silence = new();
    private float volume = 1f;

    /// <summary>A source on the effect channel.</summary>
    public AudioSource() : this(AudioChannel.Effect) { }

    /// <summary>A source on <paramref name="channel"/>.</summary>
    public AudioSource(AudioChannel channel) => Channel = channel;

    /// <summary>The channel this source plays on.</summary>
    public AudioChannel Channel { get; private set; }

    /// <summary>The clip <see cref="Play"/> starts; none plays nothing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The channel's volume, 0..1; setting it applies at once to what the channel plays (NaN is ignored).</summary>
    [NotDuplicated]
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value)) return;
            volume = Math.Clamp(value, 0f, 1f);
            Audio.SetVolume(Channel, volume);
            if (Channel == AudioChannel.Effect) Audio.SetVolume(AudioChannel.OneShot, volume);
        }
    }

    /// <summary>True while the channel is sounding.</summary>
    public bool IsPlaying => Audio.IsPlaying(Channel);

    /// <summary>Plays <see cref="Clip"/> from its start on the channel (music loops).</summary>
    public void Play()
    {
        if (Clip is { IsUnloaded: false } clip && !Destroyed) Audio.Play(Channel, clip);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is sounding; <see cref="Clip"/> is left as it is.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is { IsUnloaded: false } && !Destroyed) Audio.Play(AudioChannel.OneShot, clip);
    }

    /// <summary>Stops the channel (one-shots keep sounding).</summary>
    public void Stop() => Audio.Stop(Channel);

    /// <summary>A copy plays on the source's channel, whose volume it shares.</summary>
    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        base.OnDuplicated(source, map);
        var s = (AudioSource)source;
        Channel = s.Channel;
        volume = s.volume;
    }

    protected override void OnDestroy()
    {
        Audio.Stop(Channel);
        if (Channel == AudioChannel.Effect) Audio.Stop(AudioChannel.OneShot);
    }

    private IAudio Audio => GameObject?.World.GetService<IAudio>() ?? silence;
}
