using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The jumper: counts the jumps of a round, drives its skipping animation from the rhythm of the jumps and
/// notices when the user stops jumping.
/// </summary>
public sealed class PlayerController : Component
{
    public const string Idle = "Idle";
    public const string IdleToJump = "IdleToJump";
    public const string JumpLoop = "Jump";
    public const string FastJump = "FastJump";
    private const string JumpSound = "Assets/Games/Rope/Audios/jump1.mp3";
    private const string VictorySound = "Assets/Games/Rope/Audios/Victory1.mp3";

    /// <summary>The live jumper, if any.</summary>
    public static PlayerController? instance;

    /// <summary>The jumper's animation player.</summary>
    public ClipPlayer armature = null!;

    /// <summary>The round this jumper belongs to; falls back to <see cref="Rope.Instance"/>.</summary>
    public Rope? rope;

    /// <summary>Playback speed of the jumping animations: 0.9 / seconds between the last two jumps, at least 1.</summary>
    public float animationScale = 1f;

    public int onceJumps;
    public int tempJumps;
    public int ArcadeOncejumps;

    /// <summary>Real time of the last counted jump, seconds since start-up.</summary>
    public double lastJumpTime;

    /// <summary>Seconds between the last two counted jumps, capped at 0.9.</summary>
    public float jumpInterval;

    /// <summary>Game seconds since the last counted jump while the round runs.</summary>
    public float pauseTime;

    /// <summary>Where the jumper stands (anchored y in canvas pixels).</summary>
    public float anchoredY = -500f;

    private Rope? Round => rope ?? Rope.Instance;

    protected override void Awake()
    {
        instance = this;
        armature = GetComponent<ClipPlayer>() ?? GameObject.AddComponent<ClipPlayer>();
        DefineDefaultClips(armature);
        armature.Completed += OnComplete;
        armature.LoopCompleted += OnLoopComplete;
        armature.Play(Idle);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        armature.Completed -= OnComplete;
        armature.LoopCompleted -= OnLoopComplete;
    }

    /// <summary>Clip timings used when the jumper's artwork brings none: one jump loop per counted jump.</summary>
    public static void DefineDefaultClips(ClipPlayer player)
    {
        if (!player.HasClip(Idle)) player.AddClip(Idle, 1.6f, 0);
        if (!player.HasClip(IdleToJump)) player.AddClip(IdleToJump, 0.25f, 1);
        if (!player.HasClip(JumpLoop)) player.AddClip(JumpLoop, 0.9f, 0);
        if (!player.HasClip(FastJump)) player.AddClip(FastJump, 0.9f, 0);
    }

    /// <summary>Resets the round's counters and brings the jumper in.</summary>
    public void Init()
    {
        onceJumps = 0;
        ArcadeOncejumps = 0;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        anchoredY = -500f;
        if (GetComponent<RectTransform>() is { } rt)
        {
            Tweens.Kill(World, rt);
            rt.AnchoredPosition = new System.Numerics.Vector2(0, -500f);
            rt.AnchorPosY(145f, 0.3f).OnUpdate(() => anchoredY = rt.AnchoredPosition.Y);
        }
        else
        {
            anchoredY = 145f;
        }
    }

    /// <summary>Counts one jump (from the detector, the Q key or the hidden button).</summary>
    public void Jump()
    {
        var r = Round;
        if (r is null || r.OpenTarget) return;

        if (r.isPause || r.isRelax)
        {
            r.isPause = false;
            r.isRelax = false;
            if (r.GameModelType == GameModel.Timing || (r.GameModelType == GameModel.Free && !r.TargetComplete))
            {
                r.View?.TimingCancelTip();
                r.BeginAddPauseTime = false;
            }
        }

        World.GetService<ISoundPlayer>()?.PlaySound(JumpSound, true);
        onceJumps++;
        tempJumps++;
        ArcadeOncejumps++;
        var now = Time.RealNow;
        jumpInterval = (float)(now - lastJumpTime);

        if (r.GameModelType == GameModel.Timing)
        {
            r.isStart = true;
            r.View?.CancelTip();
            r.View?.ShowTimesTip(ArcadeOncejumps);
            r.View?.SetScore(ArcadeOncejumps);
        }
        else if (r.GameModelType == GameModel.Free && !r.TargetComplete)
        {
            r.isStart = true;
            r.View?.CancelTip();
            if (onceJumps == r.Target)
            {
                r.TargetComplete = true;
                World.GetService<ISoundPlayer>()?.PlaySound(VictorySound, true);
                r.CompleteRound();
            }
            r.View?.ShowTimesTip(onceJumps);
            r.View?.SetScore(onceJumps);
        }

        if (jumpInterval > 0.9f) jumpInterval = 0.9f;
        // Two jumps in one frame share a time stamp: keep the rhythm of the jumps before them.
        if (jumpInterval > 0f) animationScale = 0.9f / jumpInterval;
        if (armature.LastAnimationName == Idle) armature.Play(IdleToJump, 1);
        lastJumpTime = now;
        pauseTime = 0;
    }

    /// <summary>Stops all animation.</summary>
    public void Pause() => armature.Stop();

    /// <summary>Plays the idle animation.</summary>
    public void Resume() => armature.Play(Idle);

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Q)) Jump();

        var r = Round;
        if (r is not null && !r.isPause && !r.TargetComplete &&
            r.GameModelType is GameModel.Timing or GameModel.Free)
        {
            if (!r.isRelax) pauseTime += Time.DeltaTime;
            if (pauseTime >= 5f)
            {
                r.isRelax = true;
                r.View?.TimingPauseTips();
                pauseTime = 0;
                r.pauseTimeAdd = 5f;
                r.BeginAddPauseTime = true;
            }
        }
        armature.TimeScale = armature.LastAnimationName == Idle ? 1f : animationScale;
    }

    private void OnComplete(string name)
    {
        if (name == IdleToJump) armature.Play(JumpLoop);
    }

    private void OnLoopComplete(string name)
    {
        if (name != JumpLoop && name != FastJump) return;
        tempJumps--;
        if (tempJumps <= 0)
        {
            armature.Play(Idle);
            return;
        }
        if (animationScale > 2.5f && name == JumpLoop)
        {
            armature.Play(FastJump);
            Log.Info("进入快速模式");
        }
        else if (animationScale < 2.5f && name == FastJump)
        {
            armature.Play(JumpLoop);
            Log.Info("退出快速模式");
        }
    }
}
