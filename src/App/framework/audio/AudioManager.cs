using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The app's sound: a looping music channel ("MusicSource") and an effects channel ("SoundSource"), each a
/// child object with an <see cref="AudioSource"/>, under three levels kept in the stored preferences
/// ("TotalVolume", "MusicVolume", "SoundVolume", 0..1, default 1). Outside a silence the music channel plays
/// at total × music and the effects channel at total × sound; a channel's volume is always recomputed from the
/// levels. Clips are read by resource key through <see cref="ReadAsset"/> (else the world's
/// <see cref="AssetLoader"/>), decoded by the world's <see cref="IAudio"/> and cached. A silence lasts until
/// <see cref="EnableVolume"/>, a level change, or the unloading of a scene that was loaded when it began
/// (leaving a game must not leave the app mute). Registered as the world's <see cref="ISoundPlayer"/> when it
/// wakes. Main thread only.
/// </summary>
public sealed class AudioManager : MonoSingleton<AudioManager>, IAudioManager, ISoundPlayer
{
    /// <summary>Stored key of the master level.</summary>
    public const string TotalVolumeKey = "TotalVolume";

    /// <summary>Stored key of the music level.</summary>
    public const string MusicVolumeKey = "MusicVolume";

    /// <summary>Stored key of the effects level.</summary>
    public const string SoundVolumeKey = "SoundVolume";

    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly List<Scene> silencedWith = [];
    private readonly NullAudio silentAudio = new();
    private IPreferences preferences = new MemoryPreferences();
    private float totalVolume = 1f;
    private float musicVolume = 1f;
    private float soundVolume = 1f;
    private bool musicSilenced;
    private bool soundSilenced;

    /// <summary>The music channel (loops); none before the manager wakes.</summary>
    public AudioSource? MusicSource { get; private set; }

    /// <summary>The effects channel (no loop); none before the manager wakes.</summary>
    public AudioSource? SoundSource { get; private set; }

    /// <summary>Reads an asset's bytes by resource key, none when it is missing (the manager logs that). When not set, the world's <see cref="AssetLoader"/> is used, which logs its own failures.</summary>
    public Func<string, byte[]?>? ReadAsset { get; set; }

    /// <summary>True while some channel is silenced by <see cref="DisableVolume"/>.</summary>
    public bool IsSilenced => musicSilenced || soundSilenced;

    /// <summary>The master level, 0..1.</summary>
    public float GetTotalVolume() => totalVolume;

    /// <summary>The music level, 0..1.</summary>
    public float GetMusicVolume() => musicVolume;

    /// <summary>The effects level, 0..1.</summary>
    public float GetSoundVolume() => soundVolume;

    protected override void Awake()
    {
        base.Awake();
        if (Destroyed || Of(World) != this) return;

        if (World.GetService<IPreferences>() is { } stored) preferences = stored;
        else Log.Warning("audio: no stored preferences; volume levels last until the app closes");
        if (World.GetService<IAudio>() is null) Log.Warning("audio: no audio service; sound is off");

        MusicSource = GameObject.CreateChild("MusicSource").AddComponent(new AudioSource(AudioChannel.Music));
        SoundSource = GameObject.CreateChild("SoundSource").AddComponent(new AudioSource(AudioChannel.Effect));

        totalVolume = ReadLevel(TotalVolumeKey);
        musicVolume = ReadLevel(MusicVolumeKey);
        soundVolume = ReadLevel(SoundVolumeKey);
        ApplyMusicVolume();
        ApplySoundVolume();

        World.SetService<ISoundPlayer>(this);
    }

    protected override void Update()
    {
        if (!IsSilenced || silencedWith.Count == 0) return;
        foreach (var scene in silencedWith)
        {
            if (scene.IsLoaded) continue;
            Log.Info($"audio: scene {scene.Name} closed while the sound was silenced; sound restored");
            EnableVolume();
            return;
        }
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    /// <inheritdoc />
    public void SetTotalVolume(float v)
    {
        if (!TryLevel(TotalVolumeKey, ref v)) return;
        totalVolume = v;
        musicSilenced = soundSilenced = false;
        ApplySoundVolume();
        ApplyMusicVolume();
        preferences.SetFloat(TotalVolumeKey, v);
    }

    /// <inheritdoc />
    public void SetMusicVolume(float v)
    {
        if (!TryLevel(MusicVolumeKey, ref v)) return;
        musicVolume = v;
        musicSilenced = false;
        ApplyMusicVolume();
        preferences.SetFloat(MusicVolumeKey, v);
    }

    /// <inheritdoc />
    public void SetSoundVolume(float v)
    {
        if (!TryLevel(SoundVolumeKey, ref v)) return;
        soundVolume = v;
        soundSilenced = false;
        ApplySoundVolume();
        preferences.SetFloat(SoundVolumeKey, v);
    }

    /// <inheritdoc />
    public void DisableVolume()
    {
        musicSilenced = soundSilenced = true;
        silencedWith.Clear();
        if (GameObject is not null)
        {
            foreach (var scene in World.Scenes)
            {
                if (scene.Name != World.PersistentSceneName) silencedWith.Add(scene);
            }
        }
        ApplyMusicVolume();
        ApplySoundVolume();
    }

    /// <inheritdoc />
    public void EnableVolume()
    {
        musicSilenced = soundSilenced = false;
        silencedWith.Clear();
        ApplyMusicVolume();
        ApplySoundVolume();
    }

    /// <inheritdoc />
    public void PlaySound(string clipName, bool isOnShot) => PlaySound(LoadClip(clipName), isOnShot);

    /// <inheritdoc />
    public void PlaySound(AudioClip? audioClip, bool isOnShot)
    {
        if (audioClip is null || SoundSource is not { } source) return;
        if (isOnShot)
        {
            source.PlayOneShot(audioClip);
            return;
        }
        source.Clip = audioClip;
        source.Play();
    }

    /// <summary>Plays the clip once; the backend has no 3-D placement, so the point is not heard.</summary>
    public void PlaySoundAtPoint(string clipName, Vector3 pos) => PlaySoundAtPoint(LoadClip(clipName), pos);

    /// <summary>Plays the clip once; the backend has no 3-D placement, so the point is not heard.</summary>
    public void PlaySoundAtPoint(AudioClip? audioClip, Vector3 pos) => PlaySound(audioClip, true);

    /// <inheritdoc />
    public void PlayMusic(string clipName) => PlayMusic(LoadClip(clipName));

    /// <inheritdoc />
    public void PlayMusic(AudioClip? audioClip)
    {
        if (audioClip is null || MusicSource is not { } source) return;
        source.Clip = audioClip;
        source.Play();
    }

    /// <inheritdoc />
    public void StopCurMusic() => MusicSource?.Stop();

    /// <inheritdoc />
    public void PlayCurMusic() => MusicSource?.Play();

    /// <summary>The clip of resource key <paramref name="key"/>, read and decoded once; none (logged once per key) when it cannot be read or is not a sound.</summary>
    public AudioClip? LoadClip(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (clips.TryGetValue(key, out var cached)) return cached;
        var bytes = ReadBytes(key);
        var clip = bytes is null ? null : Audio.LoadClip(key, bytes);
        clips[key] = clip;
        return clip;
    }

    /// <summary>Clears both channels' clips and frees the cached clips, then forgets the instance.</summary>
    public override void Dispose()
    {
        Release();
        base.Dispose();
    }

    private void Release()
    {
        foreach (var source in new[] { MusicSource, SoundSource })
        {
            if (source is null) continue;
            source.Stop();
            source.Clip = null;
        }
        var audio = Audio;
        foreach (var clip in clips.Values)
        {
            if (clip is not null) audio.UnloadClip(clip);
        }
        clips.Clear();
    }

    private IAudio Audio => GameObject?.World.GetService<IAudio>() ?? silentAudio;

    private byte[]? ReadBytes(string key)
    {
        if (ReadAsset is null && World.GetService<AssetLoader>() is { } loader) return loader.Load<byte[]>(key);
        var bytes = ReadAsset?.Invoke(key);
        if (bytes is null) Log.Error("加载资源对象失败:" + key);
        return bytes;
    }

    private void ApplyMusicVolume()
    {
        if (MusicSource is { } m) m.Volume = musicSilenced ? 0f : totalVolume * musicVolume;
    }

    private void ApplySoundVolume()
    {
        if (SoundSource is { } s) s.Volume = soundSilenced ? 0f : totalVolume * soundVolume;
    }

    private float ReadLevel(string key)
    {
        if (!preferences.HasKey(key)) return 1f;
        var v = preferences.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            Log.Warning($"audio: stored {key} \"{preferences.GetString(key)}\" is not a number; using 1");
            return 1f;
        }
        if (v is < 0f or > 1f || !float.IsFinite(v))
        {
            Log.Warning($"audio: stored {key} {v} is outside 0..1; using 1");
            return 1f;
        }
        return v;
    }

    private static bool TryLevel(string what, ref float v)
    {
        if (float.IsNaN(v))
        {
            Log.Warning($"audio: ignored {what} NaN");
            return false;
        }
        var clamped = Math.Clamp(v, 0f, 1f);
        if (clamped != v) Log.Debug($"audio: {what} {v} clamped to {clamped}");
        v = clamped;
        return true;
    }
}
