/*
 * Gives engine tests a component that journals its lifecycle calls and a ready-made world driven
 * by a manual clock. A test adds components to the harness scene and calls Step, which runs frames
 * through the FrameLoop without waiting for real time.
 */
using Zumvo.Engine;

namespace Zumvo.Engine.Tests;

/// <summary>Records its lifecycle calls into a shared journal as "name:Hook".</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each probe starts with its own list; assign one list to several probes to see the order of
    /// calls between them.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "p";
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnUpdate { get; set; }

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    /// <summary>
    /// The note comes before the callback, so entries that the callback causes follow this one.
    /// </summary>
    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

internal sealed class Harness
{
    public Harness()
    {
        World = new World();
        // Clock is set by its property initializer, which runs before the constructor body, so it
        // is ready here; World must be assigned first.
        Loop = new FrameLoop(World, Clock);
        Scene = World.CreateScene("Main");
    }

    public ManualClock Clock { get; } = new();
    public World World { get; }
    public FrameLoop Loop { get; }
    public Scene Scene { get; }

    public void Step(int frames = 1, double seconds = 1.0 / 60) => Loop.Step(frames, seconds);
}
