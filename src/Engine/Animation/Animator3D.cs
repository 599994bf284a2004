using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Plays the named states of an <see cref="AnimatorController3D"/> on the <see cref="Transform3D"/>s below its
/// object: every frame it advances the current state by game time (or real time with <see cref="UseRealTime"/>)
/// × the state's speed, raises the events passed, takes the first transition that holds and writes the pose,
/// cross-fading from the pose shown when a transition or <see cref="CrossFade"/> began. Targets are bound when
/// the controller is set on a live component or when it wakes; nothing is allocated per frame.
/// </summary>
public sealed class Animator3D : Component
{
    private const int MaxPassesPerFrame = 64;

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimatorController3D? controller;
    private AnimatorState3D[] states = [];
    private TransformCurve3D?[][] curves = [];
    private Transform3D?[] targets = [];
    private Vector3[] restPosition = [], fromPosition = [], restScale = [], fromScale = [];
    private Quaternion[] restRotation = [], fromRotation = [];
    private int current = -1;
    private float time;
    private float played;
    private bool startInclusive;
    private bool ended;
    private float fadeElapsed;
    private float fadeLength;
    private bool awake;
    private int entries;

    /// <summary>The states and transitions played; setting it on a live component binds the targets and enters the default state.</summary>
    public AnimatorController3D? Controller
    {
        get => controller;
        set
        {
            controller = value;
            if (awake) Bind();
        }
    }

    /// <summary>Resource key of an animator file, loaded through the world's <see cref="AssetLoader"/> when the component wakes (unless <see cref="Controller"/> is set).</summary>
    public string? ControllerKey { get; set; }

    /// <summary>When true the animator reads real time (it plays on while the game's time scale is 0); otherwise game time.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Name of the current state, or none without a controller.</summary>
    public string? CurrentState => current < 0 ? null : states[current].Name;

    /// <summary>Normalised time of the current state: clip lengths played since it was entered (a looping state passes 1).</summary>
    public float NormalizedTime => current < 0 ? 0f : played;

    /// <summary>True while a cross-fade is blending into the current state.</summary>
    public bool IsFading => fadeLength > 0f;

    /// <summary>An event of the current state was reached; the argument is its name.</summary>
    public event Action<string>? EventRaised;

    /// <summary>Sets bool parameter <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>Bool parameter <paramref name="name"/>; false when never set.</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets trigger <paramref name="name"/> until a transition takes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    /// <summary>Clears trigger <paramref name="name"/>.</summary>
    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>True while trigger <paramref name="name"/> is set.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to state <paramref name="state"/> from its start without a fade; false (logged) for an unknown state.</summary>
    public bool Play(string state) => CrossFade(state, 0f);

    /// <summary>Enters state <paramref name="state"/> from its start, blending from the pose shown over <paramref name="seconds"/> of the animator's clock; false (logged) for an unknown state.</summary>
    public bool CrossFade(string state, float seconds)
    {
        var index = Find(state);
        if (index < 0) return false;
        Enter(index, seconds);
        WritePose();
        return true;
    }

    /// <summary>
    /// Shows state <paramref name="state"/> at normalised time <paramref name="t"/> (clamped to 0..1) at once, without a
    /// fade and without raising events; it becomes the current state and plays on from there. False (logged) for an unknown state.
    /// </summary>
    public bool SetNormalizedTime(string state, float t)
    {
        var index = Find(state);
        if (index < 0) return false;
        if (index != current) Enter(index, 0f);
        fadeLength = 0f;
        var n = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
        time = n * states[index].Length;
        played = n;
        ended = !states[index].Loop && n >= 1f;
        startInclusive = false;
        WritePose();
        return true;
    }

    /// <summary>Moves the animator on by <paramref name="seconds"/> of its clock: events, transitions, fade, pose.</summary>
    public void Advance(float seconds)
    {
        if (current < 0) return;
        if (!(seconds > 0) || !float.IsFinite(seconds)) seconds = 0f;
        PlayClip(seconds * states[current].Speed);
        if (fadeLength > 0f)
        {
            fadeElapsed += seconds;
            if (fadeElapsed >= fadeLength) fadeLength = 0f;
        }
        WritePose();
        if (TakeTransition()) WritePose();
    }

    protected override void Awake()
    {
        if (controller is null && ControllerKey is { Length: > 0 } key)
        {
            if (World.GetService<AssetLoader>() is { } loader) controller = loader.LoadAnimator(key);
            else Log.Error($"{GameObject}: no asset loader to read the animator '{key}'");
        }
        awake = true;
        Bind();
    }

    protected override void Update() => Advance(UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    private int Find(string name)
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Name == name) return i;
        }
        Log.Warning($"{GameObject}: the animator has no state \"{name}\"");
        return -1;
    }

    private void Bind()
    {
        current = -1;
        fadeLength = 0f;
        if (controller is null || controller.States.Count == 0)
        {
            states = [];
            return;
        }
        states = [.. controller.States];
        var paths = new List<string>();
        foreach (var s in states)
        {
            foreach (var c in s.Curves)
            {
                if (!paths.Contains(c.Path)) paths.Add(c.Path);
            }
        }
        var n = paths.Count;
        targets = new Transform3D?[n];
        restPosition = new Vector3[n];
        restScale = new Vector3[n];
        restRotation = new Quaternion[n];
        fromPosition = new Vector3[n];
        fromScale = new Vector3[n];
        fromRotation = new Quaternion[n];
        for (var i = 0; i < n; i++)
        {
            var go = paths[i].Length == 0 ? GameObject : GameObject.Find(paths[i]);
            var t = go?.GetComponent<Transform3D>();
            if (t is null)
            {
                Log.Warning($"{GameObject}: the animator finds no Transform3D at \"{paths[i]}\"; its curves are ignored");
                continue;
            }
            targets[i] = t;
            restPosition[i] = t.LocalPosition;
            restRotation[i] = t.LocalRotation;
            restScale[i] = t.LocalScale;
        }
        curves = new TransformCurve3D?[states.Length][];
        for (var s = 0; s < states.Length; s++)
        {
            curves[s] = new TransformCurve3D?[n];
            foreach (var c in states[s].Curves) curves[s][paths.IndexOf(c.Path)] = c;
        }
        Enter(0, 0f);
        WritePose();
    }

    private void Enter(int index, float fade)
    {
        if (current >= 0 && fade > 0f && float.IsFinite(fade))
        {
            for (var i = 0; i < targets.Length; i++)
            {
                if (targets[i] is not { } t) continue;
                fromPosition[i] = t.LocalPosition;
                fromRotation[i] = t.LocalRotation;
                fromScale[i] = t.LocalScale;
            }
            fadeElapsed = 0f;
            fadeLength = fade;
        }
        else fadeLength = 0f;
        entries++;
        current = index;
        time = 0f;
        played = 0f;
        ended = false;
        startInclusive = true;
    }

    /// <summary>Moves the clip time on by <paramref name="clipSeconds"/>, raising each event in the time covered once; stops where a handler entered a state.</summary>
    private void PlayClip(float clipSeconds)
    {
        var state = states[current];
        var length = state.Length;
        if (ended || !(clipSeconds > 0f)) return;
        var entry = entries;
        var end = time + clipSeconds;
        if (!state.Loop)
        {
            var last = end >= length;
            if (last) end = length;
            var from = time;
            var inclusive = startInclusive;
            time = end;
            played = last ? 1f : end / length;
            ended = last;
            startInclusive = false;
            RaiseEvents(state, from, end, inclusive, entry);
            return;
        }
        var passes = 0;
        while (end >= length && passes++ < MaxPassesPerFrame)
        {
            var from = time;
            var inclusive = startInclusive;
            end -= length;
            time = 0f;
            played = MathF.Floor(played) + 1f;
            startInclusive = true;
            if (RaiseEvents(state, from, length, inclusive, entry)) return;
        }
        if (end >= length) end %= length;
        var start = time;
        var startIncl = startInclusive;
        time = end;
        played = MathF.Floor(played) + end / length;
        startInclusive = false;
        RaiseEvents(state, start, end, startIncl, entry);
    }

    /// <summary>
    /// Raises the events with clip times in (from, to], from included when <paramref name="fromInclusive"/> (the
    /// start of a pass); true when a handler entered a state, which ends the pass.
    /// </summary>
    private bool RaiseEvents(AnimatorState3D state, float from, float to, bool fromInclusive, int entry)
    {
        var events = state.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var at = e.NormalizedTime * state.Length;
            if (fromInclusive ? at < from : at <= from) continue;
            if (at > to) continue;
            EventRaised?.Invoke(e.Name);
            e.Callback?.Invoke();
            if (entries != entry) return true;
        }
        return false;
    }

    private bool TakeTransition()
    {
        if (current < 0) return false;
        var list = controller!.Transitions;
        var name = states[current].Name;
        for (var i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            if (tr.From is null ? tr.To == name : tr.From != name) continue;
            if (tr.ExitTime is { } exit && played < exit) continue;
            if (!Holds(tr.Conditions)) continue;
            var to = IndexOf(tr.To);
            if (to < 0) continue;
            foreach (var c in tr.Conditions)
            {
                if (c.IsTrigger) triggers.Remove(c.Parameter);
            }
            Enter(to, tr.Duration);
            return true;
        }
        return false;
    }

    private bool Holds(AnimatorCondition3D[] conditions)
    {
        foreach (var c in conditions)
        {
            if (c.IsTrigger ? !triggers.Contains(c.Parameter) : GetBool(c.Parameter) != c.Value) return false;
        }
        return true;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Name == name) return i;
        }
        return -1;
    }

    private void WritePose()
    {
        if (current < 0) return;
        var stateCurves = curves[current];
        var weight = fadeLength > 0f ? fadeElapsed / fadeLength : 1f;
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } target) continue;
            var c = stateCurves[i];
            var position = c?.Position is { } p ? AsVector3(p.Evaluate(time)) : restPosition[i];
            var rotation = c?.Rotation is { } r ? Rotation(r, time) : restRotation[i];
            var scale = c?.Scale is { } s ? AsVector3(s.Evaluate(time)) : restScale[i];
            if (weight < 1f)
            {
                position = Vector3.Lerp(fromPosition[i], position, weight);
                rotation = Quaternion.Slerp(fromRotation[i], rotation, weight);
                scale = Vector3.Lerp(fromScale[i], scale, weight);
            }
            target.LocalPosition = position;
            target.LocalRotation = rotation;
            target.LocalScale = scale;
        }
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Quaternion Rotation(KeyTrack track, float time)
    {
        var v = track.Evaluate(time);
        return track.Components == 4 ? new Quaternion(v.X, v.Y, v.Z, v.W) : EulerAngles.ToQuaternion(AsVector3(v));
    }
}
