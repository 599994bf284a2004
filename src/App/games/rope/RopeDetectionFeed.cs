using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// Feeds the rope detection on every fixed step of a round and counts each completed jump it reports.
/// Owns its bridge: made when enabled, released when disabled. Until a camera is attached the frame is a
/// blank upright picture, which the simulated body does not need.
/// </summary>
public sealed class RopeDetectionFeed : Component
{
    public const int FrameWidth = 720;
    public const int FrameHeight = 1280;

    private byte[] frame = [];
    private STMobile? bridge;
    private uint frameId;
    private SkipResultData skip;
    private FTBodyData body;

    /// <summary>The round whose jumper gets the jumps.</summary>
    public Rope? rope;

    /// <summary>Why detection is unavailable, or none while it works.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>Jumps the detector reported so far.</summary>
    public int DetectedJumps { get; private set; }

    protected override void Awake() => frame = new byte[FrameWidth * FrameHeight * 4];

    protected override void OnEnable()
    {
        var sdk = World.GetService<IJRSTSDK>();
        var folders = World.GetService<IAppFolders>();
        if (sdk is null || folders is null)
        {
            Unavailable = "no detector configured";
            Log.Warning("detection unavailable: " + Unavailable);
            return;
        }
        bridge = new STMobile(sdk, new STMobileModelMgr(folders));
        bridge.InitData();
        bridge.InitRopeSkipingAndLog();
        Unavailable = bridge.IsUsable ? null : bridge.FailureReason;
        Time.FixedDeltaTime = 1f / 30;
    }

    protected override void OnDisable()
    {
        bridge?.Dispose();
        bridge = null;
    }

    protected override void FixedUpdate()
    {
        var r = rope ?? Rope.Instance;
        if (bridge is not { IsUsable: true } || r is not { InRound: true }) return;
        var code = bridge.DetectRopeSkiping(frame, FrameWidth, FrameHeight, 0, frameId++, ref skip, ref body);
        if (code != 0)
        {
            if (!bridge.IsUsable) Unavailable = bridge.FailureReason;
            return;
        }
        if (skip.count_state == 1)
        {
            DetectedJumps++;
            r.Player?.Jump();
        }
    }
}
