using System.Collections;

namespace Zumvo.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <see cref="Awake"/> once when the object is first active in the hierarchy (or at once when added to an
/// active object); <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="Start"/> once,
/// before its first fixed step or frame; then <see cref="FixedUpdate"/>, <see cref="Update"/> and
/// <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being active and enabled;
/// <see cref="OnDestroy"/> once when destroyed (only if it was awoken). Exceptions in a hook are logged and
/// do not stop other components.
/// </summary>
public abstract class Component
{
    private bool isEnabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The world of the object.</summary>
    public World World => GameObject.World;

    /// <summary>The world's clocks.</summary>
    public GameTime Time => GameObject.World.Time;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool IsDestroyed { get; set; }

    /// <summary>Whether the component wants to run; it runs only when its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            GameObject?.World.RefreshComponent(this);
        }
    }

    /// <summary>True when enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True once the component was destroyed (by itself or with its object).</summary>
    public bool Destroyed => IsDestroyed;

    /// <summary>Starts a resumable step owned by this component; it runs at once until its first wait.
    /// It is stopped when the component is disabled, deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(this, routine);

    /// <summary>Stops one resumable step of this component; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) World.Scheduler.Stop(routine);
    }

    /// <summary>Stops every resumable step owned by this component.</summary>
    public void StopAllCoroutines() => World.Scheduler.StopAll(this);

    /// <summary>Shorthand for the object's <see cref="GameObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Called on a copy made by <see cref="World.Instantiate"/> once every member and enabled flag of the copied
    /// tree is set, before any of it wakes: carry private state over from <paramref name="source"/> (the original,
    /// of the same type) here, mapping references with <paramref name="map"/>. Overrides call the base.
    /// </summary>
    protected virtual void OnDuplicated(Component source, DuplicateMap map) { }

    /// <summary>Called on every live component when the app is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Immediate-mode drawing after the frame's logic, for debug and plain screens.</summary>
    protected virtual void OnGui(IImmediateGui gui) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnGui(IImmediateGui gui) => OnGui(gui);
    internal void CallOnDuplicated(Component source, DuplicateMap map) => OnDuplicated(source, map);

    /// <summary>True when this type overrides <see cref="OnGui"/> (checked once per type).</summary>
    internal bool DrawsGui => GuiOverrides.Get(GetType());
}

internal static class GuiOverrides
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Get(Type t) => Cache.GetOrAdd(t, static t =>
        t.GetMethod("OnGui", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            ?.DeclaringType != typeof(Component));
}
