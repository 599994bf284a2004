/*
 * Drives a real DetectionWorker and STMobile bridge over a detector whose calls block until the
 * test lets them go. A test submits frames, waits on Entered to know that a call has begun, opens
 * the gate, then takes the result, which makes the overlap between the two threads repeatable. The
 * worker and the bridge share one GatedSdk, and the test thread is the only one that submits and
 * takes. Teardown must open the gate first, then stop the worker, then free the bridge it uses.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Detection;

/// <summary>The detection worker: copies of frames handed over, the newest waiting frame wins, each result is taken once,
/// and stopping waits for a detection in flight.</summary>
public sealed class DetectionWorkerTests : IDisposable
{
    private readonly TempAppFolders folders = new();
    private readonly GatedSdk sdk = new();
    private readonly DetectionStats stats = new();
    private readonly STMobile bridge;
    private readonly DetectionWorker worker;
    private readonly DetectionResult result = new();
    /// <summary>
    /// Upper limit for each blocking wait, so that a worker that never answers fails the test
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public DetectionWorkerTests()
    {
        bridge = new STMobile(sdk, new STMobileModelMgr(folders));
        worker = new DetectionWorker(bridge, static () => 0, stats);
        sdk.Bridge = bridge;
    }

    public void Dispose()
    {
        // Stopping the worker waits for a running detection, so a test that failed with the gate
        // shut would hang here if the gate were not opened first.
        sdk.Open();
        worker.Dispose();
        bridge.Dispose();
        folders.Dispose();
    }

    /// <summary>
    /// Hands over a 4 by 4 frame of 4 bytes per pixel, using the same number as frame id and camera
    /// frame. The first byte marks the frame, so that Seen can tell whose pixels were detected.
    /// </summary>
    private bool Submit(uint frameId, byte firstPixel)
    {
        var frame = new byte[4 * 4 * 4];
        frame[0] = firstPixel;
        var handed = worker.Submit(DetectionKind.Skip, frame, 4, 4, 0, frameId, frameId);
        frame[0] = 0xEE; // the worker detects its own copy
        return handed;
    }

    [Fact]
    public void TheNewestWaitingFrameWinsAndEachResultIsTakenOnce()
    {
        Assert.True(Submit(1, 11));
        // Frame 1 must be inside the detector before frame 2 is submitted; otherwise it could
        // still be waiting and be replaced itself.
        Assert.True(sdk.Entered.Wait(Patience));
        Assert.True(Submit(2, 22));
        Assert.True(Submit(3, 33)); // replaces 2, which was still waiting

        sdk.Release();
        Assert.True(worker.WaitForResult(Patience));
        Assert.Equal(1, sdk.Starts); // the next frame waits until this result is taken
        Assert.True(worker.TryTake(result));
        Assert.Equal((1u, 1L, 0), (result.FrameId, result.CameraFrame, result.Code));
        Assert.False(worker.TryTake(result)); // none twice

        // Taking the first result is what lets frame 3 start, so Entered is signalled a second
        // time only now.
        Assert.True(sdk.Entered.Wait(Patience));
        sdk.Release();
        Assert.True(worker.WaitForResult(Patience));
        Assert.True(worker.TryTake(result));
        Assert.Equal(3u, result.FrameId);
        Assert.False(worker.TryTake(result));

        Assert.Equal([(1u, (byte)11), (3u, (byte)33)], sdk.Seen);
        // Frames 1 and 3 were detected, which makes two detections, and frame 2 was replaced while
        // waiting, which makes one stale drop.
        Assert.Equal((2L, 1L), (stats.Detections, stats.StaleDropped));
    }

    [Fact]
    public void ResultsCarryTheirOwnPointsNotTheBridgesArray()
    {
        sdk.Open();
        Submit(5, 1);
        Assert.True(worker.WaitForResult(Patience));
        Assert.True(worker.TryTake(result));

        // The bridge reuses its point array from call to call, so a result that pointed at it
        // would change under the reader when the next frame is detected.
        Assert.NotSame(bridge.BodyData.arrPoints, result.Body.arrPoints);
        Assert.Equal(5f, result.Body.arrPoints![0].x); // the gated detector puts the frame id in point 0
        Assert.Equal(1, result.Skip.count_state);
    }

    [Fact]
    public void HandingFramesOverAndTakingResultsAllocatesNothingOnTheMainThread()
    {
        sdk.Open();
        var frame = new byte[4 * 4 * 4];
        // Each round takes its result before the next submit, so no frame is replaced and the loop
        // always ends with a result for its own id.
        void Once(uint id)
        {
            Assert.True(worker.Submit(DetectionKind.Skip, frame, 4, 4, 0, id, id));
            var spin = new SpinWait();
            while (!worker.TryTake(result)) spin.SpinOnce();
        }
        for (uint i = 0; i < 300; i++) Once(i); // past the runtime's one-off costs (lock set-up, tiered compilation)

        // The counter covers the calling thread only, so what the worker thread and the detector's
        // Seen list allocate does not disturb the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (uint i = 300; i < 400; i++) Once(i);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void StoppingWaitsForTheDetectionInFlightSoTheBridgeCanBeFreedAfter()
    {
        Submit(1, 1);
        Assert.True(sdk.Entered.Wait(Patience));
        Submit(2, 2);

        // Dispose blocks until the detection ends, and only this thread opens the gate, so the
        // stop has to run on a thread of its own.
        var stopper = new Thread(worker.Dispose);
        stopper.Start();
        // Waiting for IsStopping makes sure that Dispose has really begun; without it the thread
        // could be alive merely because it had not got that far.
        var spin = new SpinWait();
        while (!worker.IsStopping) spin.SpinOnce();
        Assert.True(stopper.IsAlive); // held by the detection in flight
        sdk.Release();
        Assert.True(stopper.Join(Patience));
        bridge.Dispose();

        Assert.True(sdk.UsableAtEveryEnd);
        Assert.Equal([(1u, (byte)1)], sdk.Seen); // the waiting frame is dropped, not detected after the stop
        Assert.False(Submit(3, 3));
        worker.Dispose(); // a second stop is harmless
    }

    /// <summary>A detector whose every call waits for <see cref="Release"/>, then records the frame and writes a count.</summary>
    private sealed unsafe class GatedSdk : IJRSTSDK
    {
        /// <summary>
        /// Starts with no permits, so each call blocks until Release grants it one.
        /// </summary>
        private readonly SemaphoreSlim gate = new(0);
        private bool open;

        public STMobile? Bridge { get; set; }
        public SemaphoreSlim Entered { get; } = new(0);
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Starts;
        public List<(uint FrameId, byte FirstPixel)> Seen { get; } = [];
        public bool UsableAtEveryEnd { get; private set; } = true;

        public void Release() => gate.Release();

        public void Open()
        {
            // The flag is set before the permits are granted: later calls skip the gate, and a
            // call already blocked, or just about to wait, finds a permit.
            open = true;
            gate.Release(100);
        }

        public int jr_st_action_init(byte* filePath, int type) => 0;

        public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo)
        {
            Interlocked.Increment(ref Starts);
            // Signalled before the gate, so a test can tell that a call is in flight while it is
            // still held.
            Entered.Release();
            if (!open) gate.Wait();
            // The pixel is read after the gate, when the submitter has long overwritten its array
            // with 0xEE, so a worker that kept the caller's array would be caught here.
            lock (Seen) Seen.Add((frame_id, image[0]));
            *(SkipResultData*)outResult = new SkipResultData { detect_state = 1, count_state = 1 };
            outBodyPointInfo[0] = frame_id;
            // Checked as the call ends: if the bridge was disposed while the detection ran, the
            // flag drops to false and stays there.
            if (Bridge is { IsUsable: false }) UsableAtEveryEnd = false;
            return 0;
        }

        public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) => -1;

        public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist) => -1;
    }
}
