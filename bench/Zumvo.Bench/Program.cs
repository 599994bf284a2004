/*
 * Picks benchmarks from the command line: a matching argument pattern runs one and returns, while
 * no arguments, or arguments that fit no pattern, fall through to the full run. Benchmarks that
 * need app folders get a temporary one, deleted in a finally block even when a benchmark throws.
 * The local functions build a fresh world with NewWorld, and those that time a camera panel first
 * bring it to its running state with RunUntilRunning, so start-up stays out of the figures.
 */
using Game.Rope;
using Zumvo.Bench;
using Zumvo.Desktop.Detection;
using Zumvo.Detector;
using Zumvo.Engine;

if (args is ["http"])
{
    HostileAnswerBench.Run();
    return;
}

if (args is ["world3d"])
{
    World3DBench.Run();
    return;
}

if (args is ["particles"])
{
    ParticleBench.Run();
    return;
}

if (args is ["trails"])
{
    TrailBench.Run();
    return;
}

if (args is ["physics"])
{
    Physics3DBench.Run();
    return;
}

if (args is ["squat"])
{
    var squatData = Directory.CreateTempSubdirectory("zumvo-bench");
    try { SquatFrame(squatData.FullName); } finally { squatData.Delete(true); }
    return;
}

if (args is ["startup"])
{
    StartupBench.Run();
    return;
}

if (args is ["fruit"])
{
    var fruitData = Directory.CreateTempSubdirectory("zumvo-bench");
    try { FruitFrame(fruitData.FullName); } finally { fruitData.Delete(true); }
    return;
}

// The folder is required; without it the pattern does not match and the full run starts.
if (args is ["clip", "rope" or "squat", var clipFolder])
{
    GameClipBench.WriteClip(clipFolder, args[1]);
    return;
}

// Takes up to two words after round in either order: "round --sim squat" runs squat simulated, and
// "round" alone runs rope.
if (args is ["round", ..] && args.Length <= 3 && args.Skip(1).All(a => a is "rope" or "squat" or "--sim"))
{
    GameClipBench.Run(args.Skip(1).FirstOrDefault(a => a != "--sim") ?? "rope", simulated: args.Contains("--sim"));
    return;
}

if (args is ["memory"] or ["memory", "rope" or "squat"])
{
    GameClipBench.Run(args.Length > 1 ? args[1] : "rope", memoryOnly: true);
    return;
}

if (args is ["latency"])
{
    LatencyBench.Run();
    return;
}

if (args is ["pose"])
{
    PoseBench.Run();
    return;
}

if (args is ["server"])
{
    ServerBench.Run();
    return;
}

var data = Directory.CreateTempSubdirectory("zumvo-bench");
try
{
    RopeFrame(data.FullName);
    SquatFrame(data.FullName);
    FruitFrame(data.FullName);
    PipelineStep(data.FullName);
    AnalysisBench.Run();
    World3DBench.Run();
    ParticleBench.Run();
    TrailBench.Run();
    Physics3DBench.Run();
    PoseBench.Run();
    LatencyBench.Run();
    ServerBench.Run();
    GameClipBench.Run();
    BundleListBench.Run();
    HostileAnswerBench.Run();
    StartupBench.Run();
}
finally
{
    data.Delete(true);
}

// One frame of a running rope round at 30 fixed steps a second: the camera panel copies the frame and detects
// with the simulated body, the jumper counts, the round clock runs.
static void RopeFrame(string dataFolder)
{
    var (world, loop, clock, detector) = NewWorld(dataFolder);
    var rope = RopeScene.Load(world);
    rope.GameModelType = GameModel.Free;
    rope.StartGame();
    var panel = world.GetScene(RopeScene.Name)!.CreateObject("UIRender").AddComponent<UIRender>();
    // Must come before the timing, since the panel needs some frames to start.
    RunUntilRunning(panel, loop, clock);
    var frames = 0;
    Harness.Run("rope frame (detect + round, 720x1280)", () =>
    {
        // Every 15th frame at 30 a second makes two jumps per second of game time. Warm-up calls
        // count too, so the rhythm runs on unbroken into the timed calls.
        if (++frames % 15 == 0) detector.SimulatedBody.QueueJump();
        clock.Advance(1.0 / 30);
        loop.Tick();
    });
}

static void FruitFrame(string dataFolder)
{
    var (world, loop, clock, detector) = NewWorld(dataFolder);
    FruitBench.Run(world, loop, clock, detector);
}

static void SquatFrame(string dataFolder)
{
    var (world, loop, clock, detector) = NewWorld(dataFolder);
    SquatBench.Run(world, loop, clock, detector);
}

// One fixed step of the camera pipeline alone: copy from the camera, detect with the simulated body, rate
// window and head box.
static void PipelineStep(string dataFolder)
{
    var (world, loop, clock, detector) = NewWorld(dataFolder);
    var panel = world.CreateObject("UIRender").AddComponent<BenchRender>();
    RunUntilRunning(panel, loop, clock);
    var steps = 0;
    Harness.Run("rope pipeline fixed step (720x1280)", () =>
    {
        if (++steps % 15 == 0) detector.SimulatedBody.QueueJump();
        // Steps the panel directly; the loop is not ticked and the manual clock stands still,
        // which keeps the rest of the world out of the figure.
        panel.Step();
    });
}

// Registers the services before the caller creates a scene or panel. The detector returned is the
// same instance that the SDK service wraps, so a jump queued on its simulated body reaches the
// detection the panel runs.
static (World World, FrameLoop Loop, ManualClock Clock, ActionDetector Detector) NewWorld(string dataFolder)
{
    var world = new World();
    var clock = new ManualClock();
    var loop = new FrameLoop(world, clock);
    world.SetService<IAppFolders>(new BenchFolders(dataFolder));
    var detector = new ActionDetector { UseSimulatedBody = true };
    world.SetService<IJRSTSDK>(new ManagedJRSTSDK(detector));
    world.SetService<ICameraProvider>(new BenchCameraProvider(720, 1280, 0));
    return (world, loop, clock, detector);
}

// Ticks until the panel reports Running, for at most 300 frames, which is 10 s of game time.
static void RunUntilRunning(UIRender panel, FrameLoop loop, ManualClock clock)
{
    for (var i = 0; i < 300 && panel.State != UIRenderState.Running; i++)
    {
        clock.Advance(1.0 / 30);
        loop.Tick();
    }
    // Running alone is not enough: a panel that gives a reason for missing detection throws too,
    // because its timings would not stand for a frame with detection.
    if (panel.State != UIRenderState.Running || panel.DetectionUnavailable is { } why)
        throw new InvalidOperationException($"the camera panel did not start: {panel.State} {panel.DetectionUnavailable}");
}
