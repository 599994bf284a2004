using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// The squat player character: mirrors the depth of the user's squat, charges a ball while the user holds full depth
/// and fires it on the way up. Its posture is the combination of the flags below; the round (<see cref="Squat"/>)
/// starts and rests it, the camera panel feeds it one detection per fixed step.
/// </summary>
public sealed class PlayerController : Component
{
    public const string ReadyState = "Ready";
    public const string SquatState = "Squat";
    public const string ReadyBool = "Ready";
    public const string OpenCameraEvent = "OpenCamera";

    /// <summary>Seconds into "Ready" at which the camera opens after <see cref="ReadyToSquat"/>.</summary>
    public const float OpenCameraSeconds = 1f;

    public const float FullDepth = 0.5f;
    public const float RearmDepth = 0.2f;
    public const float TipInterval = 2f;
    public const float OverOkDelay = 0.36f;

    public const string ChargeSound = Game.Squat.Squat.Audios + "Weichi_3s.wav";
    public const string OverSound = Game.Squat.Squat.Audios + "Weichi_Over.wav";
    public const string OverOkSound = Game.Squat.Squat.Audios + "Weichi_Over_OK.wav";
    public const string ShootSound = Game.Squat.Squat.Audios + "etfx_shoot_energybig.wav";

    public const string LostTip = "请正对手机";

    /// <summary>Where the player stands: behind the ball's start, facing the monster.</summary>
    public static readonly System.Numerics.Vector3 Position = new(-18f, 0f, 58f);

    private Animator3D? animator;
    private SequenceNode? readyDelay;
    private SequenceNode? restDelay;
    private SequenceNode? overOk;

    /// <summary>Longest gap between two detections that still counts as holding (the camera was closed, or stalled).</summary>
    public const float MaxDetectionGap = 0.1f;

    private double lastDetection = -1;
    private float chargeStep;
    private bool readyPending;
    private bool idlePending;
    private bool fullCharged;

    /// <summary>Normalised time at which "Squat" was last posed: 0 standing, 0.5 lowest.</summary>
    public float animaTime;

    /// <summary>Current depth on the same scale, 0 to 0.5.</summary>
    public float keyTime;

    /// <summary>Seconds held at full depth in the current squat (charge time).</summary>
    public float targetTime;

    /// <summary>Charge time of a full ball.</summary>
    public float maxTargetTime = 1f;

    /// <summary>The ball being charged.</summary>
    public Bullet? bullet;

    /// <summary>While true the pose sinks back to standing by itself, frame by frame.</summary>
    public bool isAutoStandup;

    /// <summary>Armed: a descent to full depth may charge a ball.</summary>
    public bool isCanSquat;

    /// <summary>A rise may be applied (and fires a charged ball).</summary>
    public bool isCanStandup;

    /// <summary>Resting between groups or after the last one.</summary>
    public bool isRest;

    /// <summary>Squats counted in this round.</summary>
    public int numbers;

    /// <summary>Seconds until the next posture hint may be shown.</summary>
    public float tipTime = TipInterval;

    private Game.Squat.Squat? Round => Game.Squat.Squat.Of(World);

    private ISquatHud? Hud => Round?.Hud;

    private ISoundPlayer? Sounds => World.GetService<ISoundPlayer>();

    /// <summary>The character's animator, if it has one.</summary>
    public Animator3D? Animator => FindAnimator();

    protected override void Awake() => FindAnimator();

    protected override void Start() => AddReadyEvent();

    /// <summary>The animator, found once (it may come after this component in a template).</summary>
    private Animator3D? FindAnimator()
    {
        if (animator is not null) return animator;
        animator = GetComponent<Animator3D>() ?? GameObject.GetComponentInChildren<Animator3D>(true);
        if (animator is not null) animator.EventRaised += OnAnimatorEvent;
        return animator;
    }

    private static bool HasState(Animator3D a, string state) => a.Controller?.States.Any(s => s.Name == state) == true;

    /// <summary>The camera opens 1 s into "Ready" unless the clip brings an event of its own.</summary>
    private void AddReadyEvent()
    {
        if (animator?.Controller?.States.FirstOrDefault(s => s.Name == ReadyState) is { Events.Count: 0, Length: > 0 } ready)
        {
            ready.On(OpenCameraEvent, Math.Min(1f, OpenCameraSeconds / ready.Length));
        }
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.EventRaised -= OnAnimatorEvent;
    }

    protected override void OnEnable()
    {
        animaTime = keyTime = targetTime = 0f;
        isAutoStandup = isCanSquat = isCanStandup = isRest = false;
        fullCharged = false;
        tipTime = TipInterval;
        readyPending = false;
        Idle();
    }

    /// <summary>The relaxed idle: "Ready" from its start with "Ready" = false.</summary>
    public void Idle()
    {
        if (FindAnimator() is not { } a) return;
        a.Enabled = true;
        a.SetBool(ReadyBool, false);
        // Until the animator has read its controller, the idle waits for it.
        idlePending = !HasState(a, ReadyState);
        if (!idlePending) a.Play(ReadyState);
    }

    /// <summary>The fighting stance at a group's start; the camera opens about 1 s later.</summary>
    public void ReadyToSquat()
    {
        FindAnimator();
        idlePending = false;
        readyPending = true;
        readyDelay?.Stop();
        readyDelay = null;
        AddReadyEvent();
        var wait = OpenCameraSeconds;
        if (animator is not null && ReadyWithEvent() is { } ready)
        {
            animator.Enabled = true;
            if (animator.CurrentState != ReadyState) animator.CrossFade(ReadyState, 0.25f);
            // Should the stance leave "Ready" before its event, the camera opens after one pass all the same.
            wait = Math.Max(ready.Length, OpenCameraSeconds) + 0.25f;
        }
        animator?.SetBool(ReadyBool, true);
        readyDelay = SequenceAction.Sequence(this).Delay(wait).Event(OpenReady).Begin();
    }

    /// <summary>The character stands still; armed for the first squat; the camera panel opens.</summary>
    public void OpenCamera()
    {
        readyPending = false;
        idlePending = false;
        if (animator is not null) animator.Enabled = false;
        isRest = false;
        isCanSquat = true;
        isCanStandup = false;
        Round?.OpenCamera();
    }

    /// <summary>A group ended: the pose sinks back, nothing charges, and the camera panel closes 1 s later.</summary>
    public void Rest()
    {
        isAutoStandup = true;
        isCanSquat = false;
        isCanStandup = true;
        isRest = true;
        readyPending = false;
        restDelay?.Stop();
        restDelay = SequenceAction.Sequence(this).Delay(Game.Squat.Squat.CameraCloseDelay).Event(() => Round?.CloseCamera(destroy: false)).Begin();
    }

    /// <summary>Stops the pending delays and drops a charging ball (round start and end).</summary>
    public void Stop()
    {
        readyDelay?.Stop();
        restDelay?.Stop();
        overOk?.Stop();
        readyDelay = restDelay = overOk = null;
        readyPending = false;
        DropBall();
    }

    /// <summary>A charging ball goes back to the pool.</summary>
    public void DropBall()
    {
        if (bullet is not { Destroyed: false } b)
        {
            bullet = null;
            return;
        }
        bullet = null;
        Round?.Recycle(b.GameObject);
    }

    /// <summary>Handles one detection of the squat camera panel.</summary>
    public void Squat(SquatResultData data)
    {
        chargeStep = DetectionStep();
        try
        {
            Detected(data);
        }
        finally
        {
            chargeStep = 0f;
        }
    }

    /// <summary>Game time a detection stands for: the whole fixed steps since the previous one (the camera pipeline
    /// may detect less often than every step), at least one, at most <see cref="MaxDetectionGap"/>, so the charge
    /// takes one second of game time whatever the detection rate.</summary>
    private float DetectionStep()
    {
        var step = Time.FixedDeltaTime;
        var now = Time.Now;
        var gap = lastDetection < 0 ? step : now - lastDetection;
        lastDetection = now;
        if (step <= 0f) return step;
        var steps = Math.Clamp((int)Math.Round(gap / step), 1, Math.Max(1, (int)Math.Round(MaxDetectionGap / step)));
        return steps * step;
    }

    private void Detected(SquatResultData data)
    {
        switch (data.detect_result)
        {
            case 1:
                ApplyHint(data.location_fit == 1 ? PostureHint(data.location_state) : "");
                // Tracking is back: the user's own depth drives the pose again (a rest keeps sinking by itself).
                if (!isRest) isAutoStandup = false;
                break;
            case 0:
                ApplyHint(LostTip);
                isAutoStandup = true;
                return;
        }
        keyTime = DepthOf(data.kp_dist);
        if (keyTime >= animaTime) Squat(keyTime);
        else StandUp(keyTime);
    }

    /// <summary>The depth of a detection on the pose's scale: kp_dist 80 and more is full depth (0.5).</summary>
    public static float DepthOf(int kpDist) => Math.Clamp(kpDist / 80f * 0.5f, 0f, FullDepth);

    /// <summary>The where-to-stand hint of the first set flag, empty when none is set.</summary>
    public static string PostureHint(LocationState s) =>
        s.phone_up == 1 ? "将手机往后倾"
        : s.phone_down == 1 ? "将手机往前倾"
        : s.body_left == 1 ? "请往左站些"
        : s.body_right == 1 ? "请往右站些"
        : s.body_far == 1 ? "请站远些"
        : s.body_close == 1 ? "请站近些"
        : "";

    /// <summary>Descent and hold: at full depth the ball charges.</summary>
    public void Squat(float keyTime)
    {
        if (!isCanSquat) return;
        isCanStandup = true;
        if (keyTime < FullDepth)
        {
            targetTime = 0f;
            fullCharged = false;
        }
        else
        {
            if (targetTime < maxTargetTime)
            {
                targetTime += chargeStep > 0f ? chargeStep : Time.FixedDeltaTime;
                Hud?.HoldTip(Math.Min(targetTime / maxTargetTime, 1f));
            }
            if (targetTime >= maxTargetTime && !fullCharged)
            {
                fullCharged = true;
                targetTime = maxTargetTime;
                Hud?.StandupTip();
                Sounds?.PlaySound(OverSound, false);
                overOk?.Stop();
                overOk = SequenceAction.Sequence(this).Delay(OverOkDelay).Event(() => Sounds?.PlaySound(OverOkSound, true)).Begin();
            }
            if (bullet is not { Destroyed: false })
            {
                bullet = Round?.Allocate<Bullet>(Game.Squat.Squat.BulletKey);
                if (bullet is not null)
                {
                    bullet.attack = false;
                    Sounds?.PlaySound(ChargeSound, false);
                }
            }
            bullet?.DOScale(targetTime / maxTargetTime);
        }
        Pose(keyTime);
        animaTime = keyTime;
    }

    /// <summary>Rise and fire: a charged ball flies; below 0.2 the next squat is armed; at 0 the rise ends.</summary>
    public void StandUp(float keyTime)
    {
        if (!isCanStandup) return;
        Pose(keyTime);
        if (bullet is { Destroyed: false } ball)
        {
            bullet = null;
            overOk?.Stop();
            Fire(ball);
        }
        if (keyTime < RearmDepth)
        {
            if (isRest) Hud?.CancelGuideTip();
            else
            {
                Hud?.DownTip();
                isCanSquat = true;
            }
        }
        if (keyTime <= 0f)
        {
            isCanStandup = false;
            isAutoStandup = false;
            if (isRest) Idle();
        }
        animaTime = keyTime;
    }

    private void Fire(Bullet ball)
    {
        isCanSquat = false;
        ball.Attack();
        Hud?.StandupTip();
        if (ball.GetComponent<Transform3D>() is { } at) Round?.SpawnEffect(Game.Squat.Squat.BulletFireKey, at.Position, at.LocalScale * 2f);
        Sounds?.PlaySound(ShootSound, false);
    }

    private void Pose(float t)
    {
        if (animator is { } a && HasState(a, SquatState)) a.SetNormalizedTime(SquatState, t);
    }

    private void ApplyHint(string text)
    {
        if (tipTime > 0f || Round?.Camera is not { } camera) return;
        tipTime = TipInterval;
        camera.SetTip(text);
    }

    private AnimatorState3D? ReadyWithEvent() =>
        animator?.Controller?.States.FirstOrDefault(s => s.Name == ReadyState) is { } ready
        && ready.Events.Any(e => e.Name == OpenCameraEvent) ? ready : null;

    private void OnAnimatorEvent(string name)
    {
        if (name != OpenCameraEvent || !readyPending) return;
        readyDelay?.Stop();
        readyDelay = null;
        OpenCamera();
    }

    private void OpenReady()
    {
        if (readyPending) OpenCamera();
    }

    protected override void Update()
    {
        if (idlePending) Idle();
        if (isAutoStandup)
        {
            keyTime = Math.Max(keyTime - Time.DeltaTime, 0f);
            StandUp(keyTime);
        }
        if (tipTime > 0f) tipTime -= Time.DeltaTime;
    }
}
