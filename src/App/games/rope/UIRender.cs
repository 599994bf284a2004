using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The rope game's camera panel, and the base of the squat and fruit-slice ones. It composes the shared parts:
/// <see cref="CameraOpening"/> (permission, device, open, play), <see cref="DetectionStep"/> (bridge, frame buffer,
/// rate), the camera picture mirrored behind the game, and <see cref="HeadShot"/> (head box and head picture). The
/// rope detection reports each counted jump to the round the panel was opened for (<see cref="OpenedFor"/>).
/// Subclasses replace the per-step detection (<see cref="FixedUpdate"/>), <see cref="DirAdapter"/> and
/// <see cref="CamPermissionCompeletDenied"/>.
/// </summary>
public unsafe class UIRender : IPanel
{
    /// <summary>Resource key of the rope camera panel's template.</summary>
    public const string Key = "Assets/Games/Rope/Prefabs/UI/UIRender.prefab";

    /// <summary>The toast when the camera plays but its picture cannot be read for body detection.</summary>
    public const string DetectionUnavailableToast = "动作识别暂不可用，可按 Q 键计数";

    /// <summary>Shows the camera picture; when the template leaves it unset, the first one among the children.</summary>
    public RawImage? rawImage;

    /// <summary>A cover over the picture, made opaque when the camera starts and faded out on its first frame.</summary>
    public Image? overlayImage;

    /// <summary>Render rate of the camera screen: the display's refresh rate (a motion game draws every frame).</summary>
    public int expectedFPS = 30;

    /// <summary>Last jump-rope result.</summary>
    public SkipResultData skipResultData;

    /// <summary>Last body record; its point array is the bridge's own.</summary>
    public FTBodyData commonBodyData;

    private readonly CameraPicture picture = new();
    private readonly CameraOpening opening;
    private readonly DetectionStep detection;
    private Rope? round;
    private bool unavailableTold;

    public UIRender()
    {
        detection = new DetectionStep(this);
        detection.Resized += cam => DirAdapter(cam.RotationAngle);
        opening = new CameraOpening(this);
        opening.Opened += OnCameraOpened;
        opening.Dark += OnCameraDark;
        opening.RefusedForGood += OnRefusedForGood;
    }

    /// <summary>The camera side: permission, device, source.</summary>
    public CameraOpening Opening => opening;

    /// <summary>The detection side: bridge, frame buffer, rate.</summary>
    public DetectionStep Detection => detection;

    /// <summary>The head box and the head picture.</summary>
    public HeadShot Head { get; } = new();

    /// <summary>The open camera, or none.</summary>
    public ICameraSource? camTexture => opening.Camera;

    /// <summary>The frame buffer handed to the detector (RGBA, width × height × 4 bytes, pinned), or none.</summary>
    public byte[]? color32s => detection.Frame.Pixels;

    /// <summary>Address of the first byte of <see cref="color32s"/>; 0 until the buffer exists.</summary>
    public nint imagePtr => detection.Frame.Address;

    /// <summary>The detection bridge of the current camera start, or none.</summary>
    public STMobile? sTMobile => detection.Bridge;

    /// <summary>The detector's confidence in the last jump it counted, 0..1; 1 before any.</summary>
    public float LastJumpConfidence { get; private set; } = 1f;

    /// <summary>Clockwise rotation of the camera / 90, as the detector takes it.</summary>
    public int imageRotateType => detection.imageRotateType;

    /// <summary>Current detection rate: 30, 20 or 15 a second.</summary>
    public int preferredFixedUpdateFPS => detection.preferredFixedUpdateFPS;

    /// <summary>The head box in upright-picture pixels; zero until a head is seen.</summary>
    public RectF rectHead => Head.rectHead;

    /// <summary>The last head picture, for the share card; none until one was cut (or without graphics).</summary>
    public ITexture? renderTexture => Head.renderTexture;

    /// <summary>The pixels of the last head picture (RGBA, rows top to bottom) for encoding; none until one was cut.</summary>
    public (byte[] Rgba, int Width, int Height)? renderPicture => Head.renderPicture;

    /// <summary>Where the panel stands.</summary>
    public UIRenderState State => opening.State;

    /// <summary>Why no detection runs although the camera may play; none while the bridge works.</summary>
    public string? DetectionUnavailable => detection.Unavailable;

    /// <summary>True while a camera picture is on the display image.</summary>
    public bool HasPicture => camTexture is { IsPlaying: true } && picture.HasPicture;

    /// <summary>True while the camera open steps run.</summary>
    public bool IsOpening => opening.IsOpening;

    /// <summary>True once the camera question is answered: it plays, there is none, or it was refused for good.</summary>
    public bool IsSettled => State is UIRenderState.Running or UIRenderState.Stopped or UIRenderState.Dark or UIRenderState.Refused;

    /// <summary>Raised once per camera start when the camera question is answered: true when a round can be played
    /// (the camera plays, or there is none and keys stand in), false when the camera was refused for good.</summary>
    public event Action<bool>? Settled;

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() => Log.Error("UIRender.Refresh: not supported on the camera panel");

    /// <summary>The round this panel detects for; counted jumps go there.</summary>
    public void OpenedFor(Rope rope) => round = rope;

    /// <summary>The camera permission was refused for good: the rope game ends its round.</summary>
    public virtual void CamPermissionCompeletDenied() => (round ?? Rope.Of(World))?.ExitGame();

    /// <summary>Lays the picture over the whole screen at its own aspect, turns it upright and mirrors it.</summary>
    public virtual void DirAdapter(int cameraAngle)
    {
        if (rawImage is not null && camTexture is { } cam)
        {
            var size = CameraPictureLayout.CoverSize(CanvasSize(), cam.Width, cam.Height, cameraAngle);
            if (size != Vector2.Zero)
            {
                var rt = rawImage.RectTransform;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = Vector2.Zero;
                rt.SizeDelta = size;
            }
        }
        TurnAndMirror(cameraAngle);
    }

    /// <summary>Logs the angle, turns the display image upright for it and mirrors it left to right on screen.</summary>
    protected void TurnAndMirror(int cameraAngle)
    {
        Log.Info("摄像头方向:" + cameraAngle);
        if (rawImage is null) return;
        var rt = rawImage.RectTransform;
        if (CameraPictureLayout.Turn(cameraAngle) is { } turn) rt.LocalRotation = turn;
        rawImage.UvRect = CameraPictureLayout.MirrorUv(rt.LocalRotation);
    }

    /// <summary>Rate adaptation from one detection time in milliseconds (see <see cref="DetectionStep.StatFrameCostForFPSStrategy"/>).</summary>
    public void StatFrameCostForFPSStrategy(float newFrameCost) => detection.StatFrameCostForFPSStrategy(newFrameCost);

    /// <summary>Takes the head box from key points 0 and 1 when both are usable.</summary>
    public void SetHeadRect(FTBodyPoint[]? bodyPoints) => Head.SetHeadRect(bodyPoints);

    /// <summary>Cuts the head picture out of the current camera frame (see <see cref="HeadShot.TakeScreenshot"/>).</summary>
    public void TakeScreenshot() => Head.TakeScreenshot(camTexture, World.GetService<IGraphics>());

    protected override void Awake()
    {
        var refresh = SystemUtil.Of(World).Host?.RefreshRate ?? 0;
        if (refresh <= 0) refresh = 60;
        expectedFPS = refresh;
        opening.Overlay = overlayImage;
        opening.Attach();
    }

    protected override void Start()
    {
        rawImage ??= GameObject.GetComponentInChildren<RawImage>(includeInactive: true);
        opening.Overlay = overlayImage;
        opening.StartUp();
    }

    protected override void OnEnable()
    {
        SystemUtil.Of(World).KeepScreenOn(true);
        opening.Overlay = overlayImage;
        opening.Enabled();
    }

    protected override void OnDisable()
    {
        detection.StopWorker();
        detection.ResetRate();
        SystemUtil.Of(World).KeepScreenOn(false);
        opening.Disabled();
    }

    protected override void OnDestroy()
    {
        opening.Dispose();
        detection.Dispose();
        picture.Dispose();
        Head.Dispose();
    }

    protected override void Update()
    {
        OnDemondRenderingUtils.Of(World)?.HoldFullRate();
        if (camTexture is not { IsPlaying: true } cam || rawImage is null) return;
        detection.TakeFrame(cam);
        picture.Refresh(detection.Frame, rawImage, World);
    }

    /// <summary>Rope detection: every counted jump reaches the round.</summary>
    protected override void FixedUpdate()
    {
        if (!TryDetect(DetectionKind.Skip, out var done) || done.Code != 0) return;
        (skipResultData, commonBodyData) = (done.Skip, done.Body);
        if (skipResultData.detect_state == 1) NoteBodyDetection(done.Seconds, commonBodyData.arrPoints);
        if (skipResultData.count_state != 1) return;
        LastJumpConfidence = done.EventConfidence;
        round?.Jump();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) opening.Recheck();
    }

    /// <summary>
    /// The shared first half of a detection step: true with a result not taken before when the camera plays, the
    /// bridge exists and the detection rate allows one (see <see cref="DetectionStep.Detect"/>).
    /// </summary>
    protected bool TryDetect(DetectionKind kind, out DetectionResult result)
    {
        return detection.Detect(kind, camTexture, Time.FixedDeltaTime, out result);
    }

    /// <summary>The shared bookkeeping of a detection that saw a body: the rate window and the head box.</summary>
    protected void NoteBodyDetection(double elapsedSeconds, FTBodyPoint[]? points)
    {
        detection.Measured(elapsedSeconds);
        Head.SetHeadRect(points);
    }

    private void OnCameraOpened(ICameraSource source)
    {
        detection.Start(source.Width, source.Height, source.RotationAngle);
        if (detection.Unavailable is not null && !unavailableTold)
        {
            unavailableTold = true;
            SystemUtil.Of(World).ShowAndroidToastMessage(DetectionUnavailableToast);
        }
        DirAdapter(source.RotationAngle);
        Settled?.Invoke(true);
    }

    private void OnCameraDark() => Settled?.Invoke(true);

    private void OnRefusedForGood()
    {
        Settled?.Invoke(false);
        CamPermissionCompeletDenied();
    }

    private Vector2 CanvasSize()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas?.RectTransform.Size ?? (GetCanvasWidth() > 0 ? new Vector2(GetCanvasWidth(), GetCanvasHeight()) : Canvas.ReferenceSize);
    }
}
