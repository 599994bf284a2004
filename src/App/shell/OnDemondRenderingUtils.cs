using System.Collections;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// Frame-rate controller: a target rate aligned to the display, full rate while the pointer is held, and a
/// reduced render rate taken after a delay of real time without a touch. Idle pages (lobby, guide) ask for one
/// frame drawn in <see cref="idleFrameInterval"/>; a game's camera screen holds the full rate every frame, which
/// overrides those requests. The rates reach the host through the world's <see cref="IFramePacing"/> (none: only
/// the fields change).
/// </summary>
public sealed class OnDemondRenderingUtils : MonoSingleton<OnDemondRenderingUtils>
{
    /// <summary>Refresh rate assumed when the display reports none.</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>Frames drawn on idle pages: one in this many when none is set.</summary>
    public const int DefaultIdleFrameInterval = 2;

    /// <summary>Largest interval accepted for idle pages.</summary>
    public const int MaxIdleFrameInterval = 10;

    /// <summary>Idle pages draw one frame in this many (1: every frame), 1 to <see cref="MaxIdleFrameInterval"/>.</summary>
    public int idleFrameInterval = DefaultIdleFrameInterval;

    private long fullRateHeldFrame = -2;
    private bool warnedNoRefreshRate;
    private bool warnedInactive;

    /// <summary>The render rate in effect.</summary>
    public int actualFPS;

    /// <summary>The render rate last asked for.</summary>
    public int expectedFPS;

    /// <summary>The app's target frame rate.</summary>
    public int targetFPS;

    /// <summary>The delayed change last started, or none.</summary>
    public Coroutine? pendingChange;

    /// <summary>
    /// The rate for a wish of <paramref name="fps"/> on a display of <paramref name="refreshRate"/> Hz that divides
    /// the display's rate evenly: R = the refresh rate rounded to a multiple of 10 (halves to even), k = R / fps
    /// (integer, at least 1), rate R / k. A refresh rate of 0 or less, or one that rounds to 0, counts as 60;
    /// a wish of 0 or less gives 0.
    /// </summary>
    public static int DisplayAlignedRate(int fps, int refreshRate)
    {
        if (fps <= 0) return 0;
        var r = (int)(Math.Round(refreshRate / 10.0, MidpointRounding.ToEven) * 10);
        if (r <= 0) r = FallbackRefreshRate;
        var k = Math.Max(1, r / fps);
        return r / k;
    }

    /// <summary>Sets <see cref="targetFPS"/> and the app's target frame rate to the display-aligned rate for <paramref name="fps"/>.</summary>
    public void SetTargetFPS(int fps)
    {
        targetFPS = Aligned(fps);
        if (Pacing is { } pacing) pacing.TargetFps = targetFPS;
    }

    /// <summary>Asks for a reduced render rate of (the display-aligned) <paramref name="fps"/>, taken after
    /// <paramref name="delaySec"/> real seconds unless a touch or another request comes first. Repeating the
    /// request while it waits does not restart the delay.</summary>
    public void SetExpectedFPSAfterSecs(int fps, float delaySec)
    {
        var e = Aligned(fps);
        if (pendingChange is not null && expectedFPS == e) return;
        CancelPending();
        if (!IsActiveAndEnabled)
        {
            if (!warnedInactive) Log.Warning("OnDemondRenderingUtils is inactive: reduced frame rate not scheduled");
            warnedInactive = true;
            return;
        }
        warnedInactive = false;
        pendingChange = StartCoroutine(ChangeAfter(e, delaySec));
    }

    /// <summary>Full rate now: any pending change is cancelled and every frame is drawn.</summary>
    public void SetMaxFPS()
    {
        CancelPending();
        actualFPS = expectedFPS = targetFPS;
        if (Pacing is { } pacing) pacing.RenderEveryNthFrame = 1;
    }

    /// <summary>The render rate of idle pages: the target rate divided by <see cref="idleFrameInterval"/>.</summary>
    public int IdleFPS => targetFPS / Math.Clamp(idleFrameInterval, 1, MaxIdleFrameInterval);

    /// <summary>
    /// An idle page's request, made every frame: the reduced rate <see cref="IdleFPS"/> after <paramref name="delaySec"/>
    /// real seconds without a touch. Ignored while a screen holds the full rate (<see cref="HoldFullRate"/> this frame
    /// or the one before) or while the same rate is in effect or on its way.
    /// </summary>
    public void SetIdleFPSAfterSecs(float delaySec)
    {
        if (Time.FrameCount - fullRateHeldFrame <= 1) return;
        var e = Aligned(IdleFPS);
        if (expectedFPS == e && (pendingChange is not null || actualFPS == e)) return;
        SetExpectedFPSAfterSecs(e, delaySec);
    }

    /// <summary>Every frame drawn, now and while called every frame (a game's camera screen); idle requests wait.</summary>
    public void HoldFullRate()
    {
        fullRateHeldFrame = Time.FrameCount;
        if (pendingChange is null && actualFPS == targetFPS && expectedFPS == targetFPS) return;
        SetMaxFPS();
    }

    protected override void Update()
    {
        if (World.Input.PointerHeld) SetMaxFPS();
    }

    protected override void OnDisable()
    {
        // The engine stops the waiting change with the component; forget it so the next request starts afresh.
        pendingChange = null;
        expectedFPS = actualFPS;
    }

    private IFramePacing? Pacing => GameObject is null ? null : World.GetService<IFramePacing>();

    private IEnumerator ChangeAfter(int e, float delaySec)
    {
        if (actualFPS == e) yield break;
        expectedFPS = e;
        yield return new WaitForSecondsRealtime(delaySec);
        if (expectedFPS != e) yield break;
        var every = e == 0 ? 0 : targetFPS / e;
        if (Pacing is { } pacing) pacing.RenderEveryNthFrame = Math.Max(1, every);
        actualFPS = expectedFPS = e;
    }

    private void CancelPending()
    {
        if (pendingChange is not null) StopCoroutine(pendingChange);
        pendingChange = null;
    }

    private int Aligned(int fps)
    {
        var refresh = Pacing?.RefreshRate ?? SystemUtil.Of(World).Host?.RefreshRate ?? 0;
        if (refresh <= 0 && !warnedNoRefreshRate)
        {
            warnedNoRefreshRate = true;
            Log.Info($"the display reports no refresh rate ({refresh}); aligning frame rates to {FallbackRefreshRate} Hz");
        }
        return DisplayAlignedRate(fps, refresh);
    }
}
