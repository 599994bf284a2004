namespace Zumvo.Engine;

/// <summary>
/// Timing core of a named-animation player (the skeletal renderer reads <see cref="CurrentTime"/>):
/// clips with a duration and a default play count, one playing at a time, advanced every frame by game
/// time × <see cref="TimeScale"/>. Raises <see cref="LoopCompleted"/> at the end of each repeat of a clip
/// that plays more than once (or forever), and <see cref="Completed"/> when a clip has played all its times.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, (float Duration, int PlayTimes)> clips = [];
    private int remaining;

    /// <summary>Name of the clip started last (kept after it completes), or none.</summary>
    public string? LastAnimationName { get; private set; }

    /// <summary>Seconds into the current repeat of the current clip.</summary>
    public float CurrentTime { get; private set; }

    /// <summary>True while a clip is playing (not completed, not stopped).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playback speed; 1 is normal, 0 holds the pose. Negative values count as 0.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>End of one repeat of a repeating clip; the argument is the clip name.</summary>
    public event Action<string>? LoopCompleted;

    /// <summary>A clip finished all its play times; the argument is the clip name.</summary>
    public event Action<string>? Completed;

    /// <summary>A clip was started by <see cref="Play"/> (also a restart of the same clip); the argument is the clip name.</summary>
    public event Action<string>? ClipStarted;

    /// <summary>Defines a clip. <paramref name="playTimes"/> 0 repeats forever.</summary>
    public void AddClip(string name, float duration, int playTimes)
    {
        if (!(duration > 0)) throw new ArgumentOutOfRangeException(nameof(duration), "clip duration must be positive");
        clips[name] = (duration, Math.Max(0, playTimes));
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>The duration and default play count of a defined clip; false when there is none of that name.</summary>
    public bool TryGetClip(string name, out float duration, out int playTimes)
    {
        var found = clips.TryGetValue(name, out var clip);
        (duration, playTimes) = clip;
        return found;
    }

    /// <summary>Starts a clip from its beginning; <paramref name="playTimes"/> -1 takes the clip's default,
    /// 0 repeats forever. Unknown names are logged and ignored.</summary>
    public void Play(string name, int playTimes = -1)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"no animation named {name}");
            return;
        }
        LastAnimationName = name;
        remaining = playTimes < 0 ? clip.PlayTimes : playTimes;
        CurrentTime = 0;
        IsPlaying = true;
        ClipStarted?.Invoke(name);
    }

    /// <summary>Stops at the current pose; no event is raised.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>A copy knows the source's clips; it starts stopped, with no clip started.</summary>
    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        base.OnDuplicated(source, map);
        foreach (var (name, clip) in ((ClipPlayer)source).clips) clips[name] = clip;
    }

    protected override void Update() => Advance(Time.DeltaTime * Math.Max(0, TimeScale));

    /// <summary>Moves the current clip forward by <paramref name="seconds"/>, raising its events in order.</summary>
    public void Advance(float seconds)
    {
        while (IsPlaying && seconds > 0 && LastAnimationName is { } name)
        {
            var duration = clips[name].Duration;
            var left = duration - CurrentTime;
            if (seconds < left)
            {
                CurrentTime += seconds;
                return;
            }
            seconds -= left;
            var last = remaining == 1;
            if (remaining > 1) remaining--;
            if (last)
            {
                CurrentTime = duration;
                IsPlaying = false;
                Completed?.Invoke(name);
            }
            else
            {
                CurrentTime = 0;
                LoopCompleted?.Invoke(name);
            }
            // A handler that started another clip ends this clip's share of the frame.
            if (!ReferenceEquals(LastAnimationName, name) || CurrentTime != 0 && !last) return;
            if (last) return;
        }
    }
}
