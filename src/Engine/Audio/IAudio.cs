namespace Zumvo.Engine;

/// <summary>
/// Sound output, registered as a world service. Three channels (<see cref="AudioChannel"/>), each with its own
/// volume 0..1 that applies at once to what it is playing. Main thread only. No member throws: a bad clip or
/// a missing device gives a log line and silence.
/// </summary>
public interface IAudio : IDisposable
{
    /// <summary>True when sound reaches a device; false for a silent stand-in.</summary>
    bool IsAvailable { get; }

    /// <summary>Decodes a clip from the bytes of a WAV, OGG or MP3 file (recognised by content). None, with a log line, when the bytes are not a sound the backend can play.</summary>
    AudioClip? LoadClip(string name, byte[] data);

    /// <summary>Stops the clip wherever it plays and frees it; later plays of it do nothing.</summary>
    void UnloadClip(AudioClip clip);

    /// <summary>Plays the clip from its start on <paramref name="channel"/>: music loops and replaces the music playing, an effect cuts off the previous effect, a one-shot overlaps everything.</summary>
    void Play(AudioChannel channel, AudioClip clip);

    /// <summary>Stops what the channel plays (for <see cref="AudioChannel.OneShot"/>: every one-shot).</summary>
    void Stop(AudioChannel channel);

    /// <summary>True while the channel has a voice sounding (paused voices count as not sounding).</summary>
    bool IsPlaying(AudioChannel channel);

    /// <summary>Sets the channel's volume, clamped to 0..1 (NaN is ignored with a log line); applies to its sounding voices at once.</summary>
    void SetVolume(AudioChannel channel, float volume);

    /// <summary>The channel's volume, 0..1 (1 until set).</summary>
    float GetVolume(AudioChannel channel);

    /// <summary>Pauses every voice; plays asked for while paused start when resumed (music) or are dropped (effects).</summary>
    void PauseAll();

    /// <summary>Resumes what <see cref="PauseAll"/> paused.</summary>
    void ResumeAll();

    /// <summary>Per-frame work of the backend (feeding the music stream); the host calls it once per frame.</summary>
    void Update();
}
