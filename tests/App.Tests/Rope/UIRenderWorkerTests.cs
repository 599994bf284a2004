using Game.Rope;
using Zumvo.Tests.Detection;

namespace Zumvo.Tests.Rope;

/// <summary>The camera panel with the detector on a worker: the same records reach the game as inline, one step later,
/// and closing the panel stops the worker before the bridge is freed.</summary>
public sealed class UIRenderWorkerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static CameraPanelFixture Panel(bool onWorker)
    {
        var f = new CameraPanelFixture().WithDevice();
        if (onWorker) f.W.World.SetService(new DetectionSettings { OnWorker = true });
        f.W.World.Time.FixedDeltaTime = 1f / 30;
        f.OpenAndRun();
        Settle(f);
        return f;
    }

    // Lets every detection in flight finish and be taken (a frame may wait behind the one detected).
    private static void Settle(CameraPanelFixture f)
    {
        do
        {
            if (f.Panel.Detection.Worker is { } worker) Assert.True(worker.WaitForResult(Patience));
            f.W.Step(4);
        }
        while (f.Panel.Detection.Worker is { IsIdle: false });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InlineAndOnTheWorkerTheGameGetsTheSameRecordsOfTheSameFrames(bool onWorker)
    {
        using var f = Panel(onWorker);
        Assert.Equal(onWorker, f.Panel.Detection.OnWorker);
        f.Sdk.Calls.Clear();
        for (var i = 1; i <= 6; i++)
        {
            var skip = new SkipResultData { detect_state = 1, count_state = i % 2, skip_speed = i };
            f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Code: i == 4 ? 3 : 0, Skip: skip, PointBase: 10 * i));
        }

        var seen = new List<(float Speed, int Count, float Point0)>();
        for (var i = 1; i <= 6; i++)
        {
            f.Camera!.Deliver();
            f.W.Step(2); // one fixed step: the frame is detected (inline) or handed over (worker)
            Settle(f);
            var r = f.Panel.skipResultData;
            seen.Add((r.skip_speed, r.count_state, f.Panel.commonBodyData.arrPoints![0].x));
        }

        // The failed fourth detection leaves the third's records.
        Assert.Equal([(1f, 1, 10f), (2f, 0, 20f), (3f, 1, 30f), (3f, 1, 30f), (5f, 1, 50f), (6f, 0, 60f)], seen);
        Assert.Equal(6, f.Sdk.Calls.Count);
        Assert.Equal(6, f.Sdk.Calls.Select(c => c.FrameId).Distinct().Count());
    }

    [Fact]
    public void TheDetectionRateFollowsTheTimesMeasuredOnTheWorker()
    {
        using var f = Panel(onWorker: true);
        var reads = 0;
        f.Panel.Detection.Stopwatch = () => Interlocked.Increment(ref reads) / 2 * 0.05; // 50 ms a detection
        for (var i = 0; i < 32; i++)
        {
            f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Skip: new SkipResultData { detect_state = 1 }));
            f.Camera!.Deliver();
            f.W.Step(2);
            Settle(f);
        }

        Assert.Equal(15, f.Panel.preferredFixedUpdateFPS);
    }

    [Fact]
    public void ClosingThePanelStopsTheWorkerAndAReopenedPanelStartsAnother()
    {
        using var f = Panel(onWorker: true);
        Assert.True(f.Panel.Detection.OnWorker);

        f.Panel.Close();
        Assert.False(f.Panel.Detection.OnWorker);

        f.Panel.Open();
        f.Run(0.5);
        Assert.True(f.Panel.Detection.OnWorker);
        Settle(f);
    }

    [Fact]
    public void DestroyingThePanelWithADetectionInFlightFreesTheBridgeOnlyAfterIt()
    {
        var sdk = new HeldSdk();
        var f = new CameraPanelFixture(sdk: sdk).WithDevice();
        f.W.World.SetService(new DetectionSettings { OnWorker = true });
        f.W.World.Time.FixedDeltaTime = 1f / 30;
        f.OpenAndRun(); // the first detection is held in the detector
        Assert.True(sdk.Entered.Wait(Patience));
        var bridge = f.Panel.sTMobile!;
        var worker = f.Panel.Detection.Worker!;
        sdk.Bridge = bridge;

        // Lets the detection finish only once the panel's stop has begun.
        var release = new Thread(() =>
        {
            var spin = new SpinWait();
            while (!worker.IsStopping) spin.SpinOnce();
            sdk.Gate.Release(1000);
        });
        release.Start();
        f.Dispose(); // destroys the panel on this thread
        Assert.True(release.Join(Patience));

        Assert.False(bridge.IsUsable);
        Assert.True(sdk.UsableAtEveryEnd);
    }

    /// <summary>A detector whose calls wait for <see cref="Gate"/> and note whether the bridge still worked when they returned.</summary>
    private sealed unsafe class HeldSdk : IJRSTSDK
    {
        public SemaphoreSlim Gate { get; } = new(0);
        public SemaphoreSlim Entered { get; } = new(0);
        public STMobile? Bridge { get; set; }
        public bool UsableAtEveryEnd { get; private set; } = true;

        public int jr_st_action_init(byte* filePath, int type) => 0;

        public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo)
        {
            Entered.Release();
            Gate.Wait();
            *(SkipResultData*)outResult = default;
            outBodyPointInfo[0] = 1;
            if (Bridge is { IsUsable: false }) UsableAtEveryEnd = false;
            return 0;
        }

        public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) => -1;

        public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist) => -1;
    }
}
