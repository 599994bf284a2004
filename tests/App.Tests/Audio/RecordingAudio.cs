/*
 * Turns the calls of an audio player into lists and properties that tests can assert on. Play adds
 * to the history in Played and then updates the channel's current state, while Stop resets only
 * that state. Nothing ends by itself, since Update does nothing: a clip counts as playing until it
 * is stopped or, for music and effects, replaced.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Audio;

/// <summary>An audio backend that keeps what a real one would be doing: the music and effect playing, the one-shots sounding, the channel volumes.</summary>
internal sealed class RecordingAudio : IAudio
{
    private readonly ChannelVolumes volumes = new();

    public List<(AudioChannel Channel, string Clip)> Played { get; } = [];
    public List<string> Unloaded { get; } = [];
    public string? Music { get; private set; }
    public string? Effect { get; private set; }
    public List<string> OneShots { get; } = [];

    public bool IsAvailable => true;

    public AudioClip? LoadClip(string name, byte[] data)
    {
        // Only the content decides. Unknown bytes give a warning that contains the name, and null,
        // which a caller must treat as no clip.
        var format = AudioSniffer.Sniff(data);
        if (format != AudioFormat.Unknown) return new Clip(name, format);
        Log.Warning($"audio: {name} is not a sound");
        return null;
    }

    public void UnloadClip(AudioClip clip) => Unloaded.Add(clip.Name);

    public void Play(AudioChannel channel, AudioClip clip)
    {
        Played.Add((channel, clip.Name));
        switch (channel)
        {
            case AudioChannel.Music: Music = clip.Name; break;
            case AudioChannel.Effect: Effect = clip.Name; break;
            // One-shots pile up instead of replacing each other, so the same clip can be listed
            // twice.
            default: OneShots.Add(clip.Name); break;
        }
    }

    public void Stop(AudioChannel channel)
    {
        switch (channel)
        {
            case AudioChannel.Music: Music = null; break;
            case AudioChannel.Effect: Effect = null; break;
            default: OneShots.Clear(); break;
        }
    }

    public bool IsPlaying(AudioChannel channel) => channel switch
    {
        AudioChannel.Music => Music is not null,
        AudioChannel.Effect => Effect is not null,
        _ => OneShots.Count > 0,
    };

    /// <summary>
    /// The result of TrySet is dropped, so a refused volume shows only when GetVolume is read.
    /// </summary>
    public void SetVolume(AudioChannel channel, float volume) => volumes.TrySet(channel, volume);

    public float GetVolume(AudioChannel channel) => volumes[channel];

    public void PauseAll() { }

    public void ResumeAll() { }

    public void Update() { }

    public void Dispose() { }

    private sealed class Clip(string name, AudioFormat format) : AudioClip(name, format, 0);
}
