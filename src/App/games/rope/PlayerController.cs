using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The jumper: skips along with the round's counted jumps. Each <see cref="Jump"/> adds one jump loop to play and
/// sets the playback speed from the rhythm of the jumps (real time); the round's rules live in <see cref="Rope"/>.
/// </summary>
public sealed class PlayerController : Component
{
    public const string Idle = "Idle";
    public const string IdleToJump = "IdleToJump";
    public const string JumpLoop = "Jump";
    public const string FastJump = "FastJump";

    /// <summary>The jumper's animation player.</summary>
    public ClipPlayer armature = null!;

    /// <summary>Playback speed of the jumping animations: 0.9 / seconds between the last two jumps, at least 1.</summary>
    public float animationScale = 1f;

    /// <summary>Jump loops still to play: one more per jump, one less per finished loop.</summary>
    public int tempJumps;

    /// <summary>Real time of the last jump, seconds since start-up.</summary>
    public double lastJumpTime;

    /// <summary>Seconds between the last two jumps, capped at 0.9.</summary>
    public float jumpInterval;

    /// <summary>Where the jumper stands (anchored y in canvas pixels).</summary>
    public float anchoredY = -500f;

    protected override void Awake()
    {
        armature = GetComponent<ClipPlayer>() ?? GameObject.AddComponent<ClipPlayer>();
        DefineDefaultClips(armature);
        armature.Completed += OnComplete;
        armature.LoopCompleted += OnLoopComplete;
        armature.Play(Idle);
    }

    protected override void OnDestroy()
    {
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

    /// <summary>A new round: brings the jumper in from below and draws it above its siblings.</summary>
    public void Init()
    {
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

    /// <summary>Plays one more jump: a loop is queued and the speed follows the time since the last jump.</summary>
    public void Jump()
    {
        tempJumps++;
        var now = Time.RealNow;
        jumpInterval = (float)(now - lastJumpTime);
        if (jumpInterval > 0.9f) jumpInterval = 0.9f;
        // Two jumps in one frame share a time stamp: keep the rhythm of the jumps before them.
        if (jumpInterval > 0f) animationScale = 0.9f / jumpInterval;
        if (armature.LastAnimationName == Idle) armature.Play(IdleToJump, 1);
        lastJumpTime = now;
    }

    /// <summary>Stops all animation.</summary>
    public void Pause() => armature.Stop();

    /// <summary>Plays the idle animation.</summary>
    public void Resume() => armature.Play(Idle);

    protected override void Update() =>
        armature.TimeScale = armature.LastAnimationName == Idle ? 1f : animationScale;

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
