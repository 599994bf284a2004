namespace Zumvo.Engine;

/// <summary>
/// Everything a running app holds: scenes and their objects, the clocks, the scheduler of resumable steps,
/// input and services. One frame is run by <see cref="FrameLoop"/>; all of it is single-threaded.
/// </summary>
public sealed class World
{
    private readonly List<Scene> scenes = [];
    private readonly List<Component> live = [];
    private readonly HashSet<Component> inLive = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> scratch = [];
    private readonly Dictionary<Type, object> services = [];
    private readonly List<IFixedStepSystem> fixedSystems = [];
    private double fixedAccumulator;
    private double fixedNow;
    private double lastBehindWarning = double.NegativeInfinity;

    public World(IInput? input = null)
    {
        Input = input ?? new ManualInput();
        Scheduler = new Scheduler(this);
    }

    /// <summary>The clocks of this world.</summary>
    public GameTime Time { get; } = new();

    /// <summary>Runs the resumable steps of this world's components.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Keyboard and pointer state of the current frame.</summary>
    public IInput Input { get; set; }

    /// <summary>Most fixed steps run in one frame; the rest of the backlog is dropped with a warning.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>True while the host reports the app as paused (window unfocused or minimised).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>The scene new top-level objects go to by default: the first loaded, or the one set.</summary>
    public Scene? ActiveScene { get; set; }

    public IReadOnlyList<Scene> Scenes => scenes;

    /// <summary>Loads an empty scene next to the others (additively).</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name);
        scenes.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    /// <summary>The loaded scene of that name, or none.</summary>
    public Scene? GetScene(string name) => scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Destroys every object of the scene and removes it.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.RootObjects.ToArray()) Destroy(root);
        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = scenes.FirstOrDefault(s => s.Name != PersistentSceneName) ?? scenes.FirstOrDefault();
    }

    /// <summary>Name of the scene that is never unloaded; objects moved there survive scene unloads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    /// <summary>Moves a root object (or the root above it) to the persistent scene, so unloading its scene keeps it.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent is { } p) root = p;
        var persistent = GetScene(PersistentSceneName) ?? CreateScene(PersistentSceneName);
        if (ActiveScene == persistent && scenes.Count > 1) ActiveScene = scenes.First(s => s != persistent);
        root.MoveToScene(persistent);
    }

    /// <summary>Creates an active root object in <see cref="ActiveScene"/> (a scene "Main" is made if none).</summary>
    public GameObject CreateObject(string name) => (ActiveScene ?? CreateScene("Main")).CreateObject(name);

    /// <summary>
    /// Copies <paramref name="source"/>'s tree (names, tags, active flags, components in order with their enabled
    /// flags and data, references into the tree remapped) as the last child of <paramref name="parent"/> or a root
    /// of the source's scene, built inactive so every Awake sees its data, then active as <paramref name="active"/>
    /// says (default: the source's own flag); none after a logged failure, leaving nothing behind.
    /// </summary>
    /// <remarks>
    /// Data: per component, base type first, each public property with a public getter and setter and each public
    /// field (the members templates set), except members marked <see cref="NotDuplicatedAttribute"/>, delegates
    /// and listener lists (a copy has no listeners). Values: value types and strings as they are; an object or
    /// component of the source tree becomes its counterpart in the copy, any other one is kept; arrays and lists
    /// (also held as IList, IReadOnlyList or IEnumerable) are made anew with their elements converted the same way;
    /// everything else (sprites, textures, fonts, templates, text assets, other shared objects, references inside
    /// structs) is kept. A plain member that does not read back as the source's once all are set is set once more,
    /// so setters that clamp against members set later end up equal. Private state, lifecycle flags, resumable
    /// steps and tweens are not copied; a component that must carry private state does so in
    /// <see cref="Component"/>'s duplication hook, which runs on every copied component before any wakes. A
    /// component type that cannot be created, or a getter, setter or hook that throws, ends the copy. A parent
    /// inside the source tree is allowed: the tree is copied as it was before.
    /// </remarks>
    public GameObject? Instantiate(GameObject source, GameObject? parent = null, bool? active = null) =>
        ObjectDuplicator.Instantiate(this, source, parent, active);

    /// <summary>Registers a service under its type, replacing any earlier one.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service registered under <typeparamref name="T"/>, or none.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service registered under <typeparamref name="T"/>; when there is none, the one <paramref name="make"/> gives, registered.</summary>
    public T GetOrAddService<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make();
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>Removes the service registered under <typeparamref name="T"/> if it is <paramref name="service"/>; true when removed.</summary>
    public bool RemoveService<T>(T service) where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
        services.Remove(typeof(T));
        return true;
    }

    /// <summary>Adds a system run once per fixed step after the components' FixedUpdate, in the order added; a system already added is ignored.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system)
    {
        if (!fixedSystems.Contains(system)) fixedSystems.Add(system);
    }

    /// <summary>Removes a system added with <see cref="AddFixedStepSystem"/>; true when it was there.</summary>
    public bool RemoveFixedStepSystem(IFixedStepSystem system) => fixedSystems.Remove(system);

    /// <summary>Destroys the object and everything below it at once: OnDisable, then OnDestroy.</summary>
    public void Destroy(GameObject go)
    {
        if (go.Destroyed) return;
        MarkSubtree(go);
        TearDown(go);
        go.DetachFromParent();
    }

    /// <summary>Destroys one component at once.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.GameObject is null) return;
        TearDown(c);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Tells every live component that the app was paused or resumed; repeated values are ignored.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        ForEachLive(c => c.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Calls OnGui of every live component that draws, in enabling order.</summary>
    public void DrawGui(IImmediateGui gui)
    {
        ForEachLive(c => { if (c.DrawsGui) c.CallOnGui(gui); }, "OnGui");
    }

    /// <summary>Calls <see cref="IOverlayGui.OnOverlayGui"/> of every live component that implements it, in enabling order; the host calls it after drawing the canvases.</summary>
    public void DrawOverlayGui(IImmediateGui gui)
    {
        ForEachLive(c => { if (c is IOverlayGui overlay) overlay.OnOverlayGui(gui); }, "OnOverlayGui");
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds ending at real time <paramref name="realNow"/>.</summary>
    internal void RunFrame(float realDelta, double realNow)
    {
        var t = Time;
        t.FrameCount++;
        t.RealNow = realNow;
        t.UnscaledDeltaTime = realDelta;
        var scaled = realDelta * t.TimeScale;
        var frameNow = t.Now + scaled;
        t.DeltaTime = scaled;
        t.Now = frameNow;

        RunPendingStarts();

        fixedAccumulator += scaled;
        var steps = 0;
        while (fixedAccumulator >= t.FixedDeltaTime)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                if (realNow - lastBehindWarning > 5)
                {
                    lastBehindWarning = realNow;
                    Log.Warning($"frame loop cannot keep up: dropped {fixedAccumulator:0.000}s of fixed steps");
                }
                fixedAccumulator = 0;
                break;
            }
            var step = t.FixedDeltaTime;
            fixedAccumulator -= step;
            fixedNow += step;
            t.InFixedStep = true;
            t.DeltaTime = step;
            t.Now = fixedNow;
            ForEachLive(static c => { if (c.Started) c.CallFixedUpdate(); }, "FixedUpdate");
            RunFixedSystems();
            steps++;
        }
        t.InFixedStep = false;
        t.DeltaTime = scaled;
        t.Now = frameNow;

        RunPendingStarts();
        ForEachLive(static c => { if (c.Started) c.CallUpdate(); }, "Update");
        Scheduler.ResumeFrame();
        ForEachLive(static c => { if (c.Started) c.CallLateUpdate(); }, "LateUpdate");

        CompactLive();
        Scheduler.Compact();
        Input.NextFrame();
    }

    private void RunFixedSystems()
    {
        // By index: a system may add or remove systems while it runs.
        for (var i = 0; i < fixedSystems.Count; i++)
        {
            var system = fixedSystems[i];
            try { system.FixedStep(this); }
            catch (Exception e)
            {
                Log.Error($"{system.GetType().Name}.FixedStep: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    private void CompactLive()
    {
        var kept = 0;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.Live) live[kept++] = c;
            else inLive.Remove(c);
        }
        if (kept < live.Count) live.RemoveRange(kept, live.Count - kept);
    }

    internal void RefreshHierarchy(GameObject go)
    {
        var parentActive = go.Parent?.ActiveInHierarchy ?? go.Scene.IsLoaded;
        var active = !go.Destroyed && go.ActiveSelf && parentActive;
        if (active == go.ActiveInHierarchy && !active)
        {
            return;
        }
        go.UpdateActiveInHierarchy(active);
        // Callbacks may add or remove components and children: walk a copy, taken from a shared pool so that
        // activating pooled objects allocates nothing.
        var components = Snapshot(go.Components, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++) RefreshComponent(components[i]);
        }
        finally
        {
            Release(components, componentCount);
        }
        var children = Snapshot(go.Children, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                if (children[i].Parent == go) RefreshHierarchy(children[i]);
            }
        }
        finally
        {
            Release(children, childCount);
        }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        for (var i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    internal void AttachComponent(Component c) => RefreshComponent(c);

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var go = c.GameObject;
        if (go.ActiveInHierarchy && !c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static c => c.CallAwake(), "Awake");
            if (c.IsDestroyed) return;
        }
        var shouldLive = go.ActiveInHierarchy && c.Enabled && c.Awoken;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            if (inLive.Add(c)) live.Add(c);
            if (!c.Started) pendingStart.Add(c);
            Invoke(c, static c => c.CallOnEnable(), "OnEnable");
        }
        else if (!shouldLive && c.Live)
        {
            c.Live = false;
            Invoke(c, static c => c.CallOnDisable(), "OnDisable");
        }
        if (!go.ActiveInHierarchy) Scheduler.StopAll(c);
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            scratch.Clear();
            scratch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in scratch)
            {
                if (!c.Live || c.Started) continue;
                c.Started = true;
                Invoke(c, static c => c.CallStart(), "Start");
            }
        }
        scratch.Clear();
    }

    private void ForEachLive(Action<Component> hook, string what)
    {
        // A separate buffer per call keeps nested calls (a hook that pauses the app) safe.
        var buffer = RentBuffer();
        buffer.AddRange(live);
        foreach (var c in buffer)
        {
            if (c.Live) Invoke(c, hook, what);
        }
        ReturnBuffer(buffer);
    }

    private readonly Stack<List<Component>> buffers = new();

    private List<Component> RentBuffer() => buffers.Count > 0 ? buffers.Pop() : new List<Component>(64);

    private void ReturnBuffer(List<Component> b)
    {
        b.Clear();
        buffers.Push(b);
    }

    private static void Invoke(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{what} on {c.GameObject}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private static void MarkSubtree(GameObject go)
    {
        go.MarkDestroyed();
        foreach (var child in go.Children) MarkSubtree(child);
    }

    private void TearDown(GameObject go)
    {
        foreach (var child in go.Children.ToArray()) TearDown(child);
        foreach (var c in go.Components.ToArray()) TearDown(c);
        go.UpdateActiveInHierarchy(false);
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live)
        {
            c.Live = false;
            Invoke(c, static c => c.CallOnDisable(), "OnDisable");
        }
        c.IsDestroyed = true;
        Scheduler.StopAll(c);
        if (c.Awoken) Invoke(c, static c => c.CallOnDestroy(), "OnDestroy");
    }
}
