using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>The app's sound: a looping music channel and an effects channel under three stored levels.</summary>
public interface IAudioManager
{
    /// <summary>Sets the master level (clamped to 0..1), recomputes both channels and stores "TotalVolume".</summary>
    void SetTotalVolume(float v);

    /// <summary>Sets the music level (clamped to 0..1), recomputes the music channel and stores "MusicVolume".</summary>
    void SetMusicVolume(float v);

    /// <summary>Sets the effects level (clamped to 0..1), recomputes the effects channel and stores "SoundVolume".</summary>
    void SetSoundVolume(float v);

    /// <summary>Silences both channels; the levels and their stored values stay.</summary>
    void DisableVolume();

    /// <summary>Brings both channels back to total × level.</summary>
    void EnableVolume();

    /// <summary>Plays the clip of key <paramref name="clipName"/> on the effects channel: overlapping with <paramref name="isOnShot"/>, else replacing the current effect.</summary>
    void PlaySound(string clipName, bool isOnShot);

    /// <summary>Plays the clip of key <paramref name="clipName"/> once at a 3-D point, at the effects channel's volume.</summary>
    void PlaySoundAtPoint(string clipName, Vector3 pos);

    /// <summary>Plays <paramref name="audioClip"/> on the effects channel: overlapping with <paramref name="isOnShot"/>, else replacing the current effect.</summary>
    void PlaySound(AudioClip? audioClip, bool isOnShot);

    /// <summary>Plays <paramref name="audioClip"/> once at a 3-D point, at the effects channel's volume.</summary>
    void PlaySoundAtPoint(AudioClip? audioClip, Vector3 pos);

    /// <summary>Makes the clip of key <paramref name="clipName"/> the music and plays it from its start, looping.</summary>
    void PlayMusic(string clipName);

    /// <summary>Makes <paramref name="audioClip"/> the music and plays it from its start, looping.</summary>
    void PlayMusic(AudioClip? audioClip);

    /// <summary>Stops the music channel.</summary>
    void StopCurMusic();

    /// <summary>Plays the current music again from its start.</summary>
    void PlayCurMusic();
}
