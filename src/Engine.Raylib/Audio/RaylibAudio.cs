/*
 * Plays music, a single effect voice and a pool of one-shots through Raylib, or stays silent when
 * no device could be started. Open settles which of the two an instance is, and most public
 * methods check that choice and the disposed flag before touching the device. LoadClip only checks
 * and registers a clip; Play routes it by channel, and the clip is decoded or opened as a stream
 * the first time it is needed there. Volumes are kept per channel and applied again whenever
 * something starts. Voices borrow their clip's samples, so they must be released before the clip
 * is.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IAudio"/> on Raylib's audio device. Music is a looping stream fed by <see cref="Update"/>; the
/// effect voice and the one-shots are aliases of a clip's decoded sound (aliases share the samples, so the
/// same clip can sound several times at once). At most <see cref="MaxOneShots"/> one-shots sound together;
/// one more takes over the oldest. Without a device it logs once and behaves as <see cref="NullAudio"/>.
/// Raylib has one device per process, so at most one instance holds it. Main thread only.
/// </summary>
public sealed class RaylibAudio : IAudio
{
    /// <summary>Most one-shots sounding at once.</summary>
    public const int MaxOneShots = 12;

    /// <summary>
    /// Set only after the device has really started and cleared by Dispose, so a failed Open leaves
    /// the way free for a later try.
    /// </summary>
    private static RaylibAudio? holder;

    /// <summary>
    /// Non-null means this instance has no device; the choice is made in the constructor and holds
    /// for its whole life.
    /// </summary>
    private readonly NullAudio? silent;
    private readonly ChannelVolumes volumes = new();
    private readonly List<RaylibClip> clips = [];
    private readonly List<Voice> oneShots = [];
    private Voice? effect;
    /// <summary>
    /// Assigned only once the clip's stream has opened, so reading its Music property elsewhere
    /// returns that stream and does not open a new one.
    /// </summary>
    private RaylibClip? music;
    /// <summary>
    /// While set, newly played music is started but held, whereas new effects and one-shots are
    /// dropped.
    /// </summary>
    private bool paused;
    private bool disposed;
    /// <summary>
    /// Grows by one with each effect or one-shot started; the smallest number among the one-shots
    /// marks the oldest.
    /// </summary>
    private long playCount;

    private RaylibAudio(bool hasDevice) => silent = hasDevice ? null : new NullAudio();

    /// <inheritdoc />
    public bool IsAvailable => silent is null && !disposed;

    /// <summary>Starts the sound device, or a silent stand-in (with one log line) when the machine has none.</summary>
    public static RaylibAudio Open()
    {
        if (holder is not null)
        {
            Log.Error("audio: the sound device is already open in this process; this one is silent");
            return new RaylibAudio(hasDevice: false);
        }
        // Asked before InitAudioDevice, so a machine judged to have no sound never reaches the
        // library's own start-up.
        if (!AudioDeviceProbe.ShouldTry(out var reason))
        {
            Log.Info($"no audio device: sound is off ({reason})");
            return new RaylibAudio(hasDevice: false);
        }
        RaylibTraceLog.Install();
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("no audio device: sound is off (the device did not start)");
            return new RaylibAudio(hasDevice: false);
        }
        Log.Info("audio device started");
        return holder = new RaylibAudio(hasDevice: true);
    }

    /// <inheritdoc />
    public AudioClip? LoadClip(string name, byte[] data)
    {
        if (silent is not null) return silent.LoadClip(name, data);
        if (disposed) return null;
        var format = AudioSniffer.Sniff(data);
        // Only a WAV gets its length from the header here; OGG and MP3 clips keep 0.
        var seconds = 0.0;
        if (format == AudioFormat.Wav)
        {
            if (!WavInfo.TryRead(data, out var wav))
            {
                Log.Warning($"audio: {name} has a broken WAV header; not loaded");
                return null;
            }
            seconds = wav.Seconds;
        }
        else if (format == AudioFormat.Unknown)
        {
            Log.Warning($"audio: {name} is not a WAV, OGG or MP3 sound; not loaded");
            return null;
        }
        var clip = new RaylibClip(this, name, format, seconds, data);
        clips.Add(clip);
        return clip;
    }

    /// <inheritdoc />
    public void UnloadClip(AudioClip clip)
    {
        if (silent is not null) { silent.UnloadClip(clip); return; }
        // Also covers a call after Dispose, which has already marked the registered clips as
        // unloaded.
        if (clip is not RaylibClip own || own.Owner != this || own.IsUnloaded) return;
        if (effect is { } e && e.Clip == own)
        {
            e.Release();
            effect = null;
        }
        // Walks backwards because RemoveAt shifts the later items down, which would make a forward
        // loop skip one.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Clip != own) continue;
            oneShots[i].Release();
            oneShots.RemoveAt(i);
        }
        // No stop is needed here, since the clip's Release stops and unloads its own stream.
        if (music == own) music = null;
        own.Release();
        clips.Remove(own);
    }

    /// <inheritdoc />
    public void Play(AudioChannel channel, AudioClip clip)
    {
        if (silent is not null || disposed) return;
        // A null clip fails this test as well, hence the null-tolerant name in the log line.
        if (clip is not RaylibClip own || own.Owner != this)
        {
            Log.Warning($"audio: {clip?.Name} was not loaded by this device; not played");
            return;
        }
        if (own.IsUnloaded) return;
        switch (channel)
        {
            case AudioChannel.Music: PlayMusic(own); break;
            case AudioChannel.Effect: PlayEffect(own); break;
            case AudioChannel.OneShot: PlayOneShot(own); break;
        }
    }

    /// <inheritdoc />
    public void Stop(AudioChannel channel)
    {
        if (silent is not null || disposed) return;
        switch (channel)
        {
            case AudioChannel.Music:
                if (music?.Music is { } m) RL.StopMusicStream(m);
                music = null;
                break;
            case AudioChannel.Effect:
                effect?.Stop();
                break;
            case AudioChannel.OneShot:
                // Stopped voices stay in the list, so a later play of the same clip can reuse its
                // alias.
                foreach (var v in oneShots) v.Stop();
                break;
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(AudioChannel channel)
    {
        if (silent is not null || disposed) return false;
        return channel switch
        {
            AudioChannel.Music => music?.Music is { } m && RL.IsMusicStreamPlaying(m),
            AudioChannel.Effect => effect is { IsSounding: true },
            _ => oneShots.Any(v => v.IsSounding),
        };
    }

    /// <inheritdoc />
    public void SetVolume(AudioChannel channel, float volume)
    {
        if (silent is not null) { silent.SetVolume(channel, volume); return; }
        if (disposed || !volumes.TrySet(channel, volume)) return;
        // Reads the stored value back, so the device gets exactly what GetVolume reports.
        var v = volumes[channel];
        switch (channel)
        {
            case AudioChannel.Music:
                if (music?.Music is { } m) RL.SetMusicVolume(m, v);
                break;
            case AudioChannel.Effect:
                effect?.SetVolume(v);
                break;
            case AudioChannel.OneShot:
                foreach (var voice in oneShots) voice.SetVolume(v);
                break;
        }
    }

    /// <inheritdoc />
    public float GetVolume(AudioChannel channel) => silent?.GetVolume(channel) ?? volumes[channel];

    /// <inheritdoc />
    public void PauseAll()
    {
        if (silent is not null || disposed || paused) return;
        paused = true;
        if (music?.Music is { } m) RL.PauseMusicStream(m);
        effect?.Pause();
        foreach (var v in oneShots) v.Pause();
    }

    /// <inheritdoc />
    public void ResumeAll()
    {
        if (silent is not null || disposed || !paused) return;
        paused = false;
        if (music?.Music is { } m) RL.ResumeMusicStream(m);
        effect?.Resume();
        foreach (var v in oneShots) v.Resume();
    }

    /// <summary>Feeds the music stream; call once per frame.</summary>
    public void Update()
    {
        // Music that is paused is not fed; feeding goes on with the first call after ResumeAll.
        if (silent is not null || disposed || paused) return;
        if (music?.Music is { } m) RL.UpdateMusicStream(m);
    }

    /// <summary>Stops and frees every clip and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (silent is not null) return;
        effect?.Release();
        effect = null;
        // Aliases go first, then the clips whose samples they share, and the device closes last
        // because the unloading calls still belong to it.
        foreach (var v in oneShots) v.Release();
        oneShots.Clear();
        music = null;
        foreach (var clip in clips) clip.Release();
        clips.Clear();
        RL.CloseAudioDevice();
        if (holder == this) holder = null;
    }

    private void PlayMusic(RaylibClip clip)
    {
        if (music is { } previous && previous != clip && previous.Music is { } old) RL.StopMusicStream(old);
        // Cleared before the new stream is requested, so a clip that cannot be opened leaves the
        // channel empty with the old music stopped.
        music = null;
        if (clip.Music is not { } m) return;
        music = clip;
        // Stopping rewinds the stream, so playing the current clip again restarts it from the
        // beginning.
        RL.StopMusicStream(m);
        RL.SetMusicVolume(m, volumes[AudioChannel.Music]);
        RL.PlayMusicStream(m);
        // Started and then held, so that ResumeAll picks it up like music that was already
        // playing.
        if (paused) RL.PauseMusicStream(m);
    }

    private void PlayEffect(RaylibClip clip)
    {
        // A play during a pause is lost, not queued; starting it would make a sound in the middle
        // of the pause.
        if (paused) return;
        // Replaying the same clip keeps its alias and restarts it; only a different clip costs a
        // new one.
        if (effect is { } current && current.Clip != clip)
        {
            current.Release();
            effect = null;
        }
        effect ??= Voice.Make(clip);
        if (effect is null) return;
        effect.SetVolume(volumes[AudioChannel.Effect]);
        effect.Start(++playCount);
    }

    private void PlayOneShot(RaylibClip clip)
    {
        if (paused) return;
        // Prefers an idle alias of the same clip, so repeating a short sound does not keep adding
        // voices.
        var voice = oneShots.Find(v => v.Clip == clip && !v.IsSounding);
        if (voice is null)
        {
            // With 12 voices all sounding and started as numbers 5 to 16, a 13th play releases
            // number 5 and becomes number 17, leaving the count at 12.
            if (oneShots.Count >= MaxOneShots)
            {
                // Take over an idle voice of another clip, else the one that started first.
                var taken = oneShots.Find(v => !v.IsSounding) ?? oneShots.MinBy(v => v.Started)!;
                taken.Release();
                oneShots.Remove(taken);
            }
            voice = Voice.Make(clip);
            if (voice is null) return;
            oneShots.Add(voice);
        }
        // Needed on each start, because SetVolume reaches only the voices that exist when it is
        // called.
        voice.SetVolume(volumes[AudioChannel.OneShot]);
        voice.Start(++playCount);
    }

    /// <summary>One alias of a clip's sound.</summary>
    private sealed class Voice
    {
        private readonly Sound alias;

        private Voice(RaylibClip clip, Sound alias)
        {
            Clip = clip;
            this.alias = alias;
        }

        public RaylibClip Clip { get; }

        /// <summary>Order in which the voice last started.</summary>
        public long Started { get; private set; }

        public bool IsSounding => RL.IsSoundPlaying(alias);

        /// <summary>
        /// Reading Sound decodes the clip on first use; it gives nothing for an unloaded or
        /// undecodable clip, and then no voice is made.
        /// </summary>
        public static Voice? Make(RaylibClip clip) => clip.Sound is { } s ? new Voice(clip, RL.LoadSoundAlias(s)) : null;

        public void Start(long order)
        {
            Started = order;
            // A voice still sounding is cut off and begins again, so one voice never overlaps
            // itself; overlap takes several voices.
            RL.StopSound(alias);
            RL.PlaySound(alias);
        }

        public void SetVolume(float v) => RL.SetSoundVolume(alias, v);

        public void Stop() => RL.StopSound(alias);

        public void Pause() => RL.PauseSound(alias);

        public void Resume() => RL.ResumeSound(alias);

        public void Release()
        {
            RL.StopSound(alias);
            // Frees only the alias; the samples remain with the clip for its other voices.
            RL.UnloadSoundAlias(alias);
        }
    }
}
