using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The rope game's camera panel, and the base of the squat and fruit-slice ones: asks for the camera, opens it,
/// shows its picture mirrored behind the game, owns the detection bridge and the frame buffer, detects on every
/// fixed step, adapts the fixed-step rate to the detection time, follows the head and cuts the head picture.
/// Subclasses replace the per-step detection (<see cref="FixedUpdate"/>), <see cref="DirAdapter"/> and
/// <see cref="CamPermissionCompeletDenied"/>; everything else is shared.
/// </summary>
public unsafe class UIRender : IPanel
{
    /// <summary>Resource key of the rope camera panel's template.</summary>
    public const string Key = "Assets/Games/Rope/Prefabs/UI/UIRender.prefab";

    /// <summary>Average detection times (milliseconds) at which the fixed-step rate changes; see <see cref="StatFrameCostForFPSStrategy"/>.</summary>
    public const float threshold20FPSUp = 20.0f;
    public const float threshold20FPSDown = 25.0f;
    public const float threshold15FPSUp = 30.0f;
    public const float threshold15FPSDown = 35.0f;
    /// <summary>Detections averaged for the rate.</summary>
    public const int frameCostStatSampleCount = 30;

    /// <summary>Side of the head picture's crop in head-box sides.</summary>
    public const int extendFactor = 2;

    public const string CameraPermission = SystemUtil.ANDROID_PERMISSION_CAMERA;

    /// <summary>The toast after a final refusal of the camera permission.</summary>
    public const string PermissionDeniedToast = "请在应用设置中允许相机权限";

    /// <summary>The toast when no camera can be used and the simulated body stands in.</summary>
    public const string NoCameraSimulatedToast = "未找到可用的摄像头，已改用模拟身体（空格键跳一下）";

    /// <summary>The toast when no camera can be used and there is nothing to stand in.</summary>
    public const string NoCameraToast = "未找到可用的摄像头";

    /// <summary>Device name under which the camera provider offers the simulated body.</summary>
    public const string SimulatedDeviceName = "Simulated body";

    public const int RequestedWidth = 1280;
    public const int RequestedHeight = 720;
    public const int RequestedFps = 30;

    /// <summary>Real seconds the open steps wait for a camera to be listed, and for its first frame.</summary>
    public const float CameraWaitSeconds = 5f;

    /// <summary>Fixed steps a new camera size must last before the frame buffer is made again at that size.</summary>
    public const int ResizeAfterSteps = 3;

    /// <summary>Largest detection time counted, in milliseconds: one stall must not hold the rate down for long.</summary>
    public const float MaxFrameCostMs = 999f;

    private const float OverlayHoldSeconds = 0.3f;
    private const float OverlayFadeSeconds = 0.8f;

    private static uint frameID;
    private static int cursorStatArray;

    /// <summary>Shows the camera picture; when the template leaves it unset, the first one among the children.</summary>
    public RawImage? rawImage;

    /// <summary>A cover over the picture, made opaque when the camera starts and faded out on its first frame.</summary>
    public Image? overlayImage;

    /// <summary>Render rate asked of the frame-rate controller: half the display's refresh rate.</summary>
    public int expectedFPS = 30;

    /// <summary>Current fixed-step rate: 30, 20 or 15 steps a second.</summary>
    public int preferredFixedUpdateFPS = 30;

    /// <summary>The last 30 detection times in milliseconds (0 until written).</summary>
    public readonly float[] frameCostSamples = new float[frameCostStatSampleCount];

    /// <summary>Key points 0 and 1 of the last usable head.</summary>
    public Vector2 ptHeadTop;
    public Vector2 ptHeadBottom;

    /// <summary>Square head box in upright-picture pixels; zero until a head is seen.</summary>
    public RectF rectHead;

    /// <summary>The crop of the last head picture, in upright-picture pixels.</summary>
    public RectF rectScreenshot;

    /// <summary>Last jump-rope result.</summary>
    public SkipResultData skipResultData;

    /// <summary>Last body record; its point array is the bridge's own.</summary>
    public FTBodyData commonBodyData;

    /// <summary>Clockwise rotation of the camera / 90, as the detector takes it.</summary>
    public int imageRotateType;

    /// <summary>Seconds from an arbitrary origin, read around each detection to time it; tests put their own.</summary>
    public Func<double> DetectionStopwatch = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private IHost? host;
    private Coroutine? openRun;
    private bool startedUp;
    private bool opened;
    private bool permissionPending;
    private bool noCameraTold;
    private readonly FrameBuffer frameBuffer = new();
    private readonly CameraPicture picture = new();
    private string? detectionUnavailable;

    /// <summary>The open camera, or none.</summary>
    public ICameraSource? camTexture { get; private set; }

    /// <summary>The frame buffer handed to the detector (RGBA, width × height × 4 bytes, pinned), or none.</summary>
    public byte[]? color32s => frameBuffer.Pixels;

    /// <summary>Address of the first byte of <see cref="color32s"/>; 0 until the buffer exists.</summary>
    public nint imagePtr => frameBuffer.Address;

    /// <summary>The detection bridge of the current camera start, or none.</summary>
    public STMobile? sTMobile { get; private set; }

    /// <summary>The last head picture, for the share card; none until one was cut (or without graphics).</summary>
    public ITexture? renderTexture { get; private set; }

    /// <summary>The pixels of the last head picture (RGBA, rows top to bottom) for encoding; none until one was cut.</summary>
    public (byte[] Rgba, int Width, int Height)? renderPicture { get; private set; }

    /// <summary>Where the panel stands.</summary>
    public UIRenderState State { get; private set; } = UIRenderState.Created;

    /// <summary>Why no detection runs although the camera may play; none while the bridge works.</summary>
    public string? DetectionUnavailable => sTMobile is { } bridge ? bridge.FailureReason : detectionUnavailable;

    /// <summary>True while a camera picture is on the display image.</summary>
    public bool HasPicture => camTexture is { IsPlaying: true } && picture.HasPicture;

    /// <summary>True while the camera open steps run.</summary>
    public bool IsOpening => openRun is { IsDone: false };

    /// <summary>The next frame number for the detector, shared by every game. The largest value is never handed out.</summary>
    public static uint FrameID
    {
        get
        {
            if (frameID == uint.MaxValue) frameID = 0;
            return frameID++;
        }
    }

    /// <summary>Puts the class-wide frame counter at <paramref name="value"/>.</summary>
    internal static void SetFrameCounter(uint value) => frameID = value;

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() => Log.Error("UIRender.Refresh: not supported on the camera panel");

    /// <summary>The camera permission was refused for good: the rope game ends its round.</summary>
    public virtual void CamPermissionCompeletDenied() => Rope.Instance?.ExitGame();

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

    /// <summary>
    /// Stores one detection time (milliseconds) in the window of the last 30 and sets the fixed-step rate from
    /// their average: up to 20 → 30; up to 25 → 20 when below 30, else 30; up to 30 → 20; up to 35 → 15 when
    /// below 16, else 20; above → 15. The bands 20–25 and 30–35 keep the current side.
    /// </summary>
    public void StatFrameCostForFPSStrategy(float newFrameCost)
    {
        frameCostSamples[cursorStatArray] = newFrameCost;
        cursorStatArray = (cursorStatArray + 1) % frameCostStatSampleCount;
        var sum = 0f;
        for (var i = 0; i < frameCostStatSampleCount; i++) sum += frameCostSamples[i];
        var average = sum / frameCostStatSampleCount;

        int rate;
        if (average <= threshold20FPSUp) rate = 30;
        else if (average <= threshold20FPSDown) rate = preferredFixedUpdateFPS < 30 ? 20 : 30;
        else if (average <= threshold15FPSUp) rate = 20;
        else if (average <= threshold15FPSDown) rate = preferredFixedUpdateFPS < 16 ? 15 : 20;
        else rate = 15;

        if (rate == preferredFixedUpdateFPS) return;
        preferredFixedUpdateFPS = rate;
        Time.FixedDeltaTime = 1f / rate;
    }

    /// <summary>Takes the head box from key points 0 (top of the head) and 1 (bottom) when both are usable.</summary>
    public void SetHeadRect(FTBodyPoint[]? bodyPoints)
    {
        if (bodyPoints is not { Length: >= 2 }) return;
        var top = bodyPoints[0];
        var bottom = bodyPoints[1];
        if (!(top.confidence > 0.15f && bottom.confidence > 0.15f)) return;
        ptHeadTop = new Vector2(top.x, top.y);
        ptHeadBottom = new Vector2(bottom.x, bottom.y);
        var side = MathF.Max(MathF.Abs(bottom.y - top.y), MathF.Abs(bottom.x - top.x));
        var centre = (ptHeadTop + ptHeadBottom) / 2;
        rectHead = new RectF(centre.X - side / 2, centre.Y - side / 2, side, side);
    }

    /// <summary>
    /// Cuts a square head-and-shoulders picture out of the current camera frame into <see cref="renderTexture"/>
    /// and <see cref="renderPicture"/>; the middle of the frame when no head was seen. Nothing unless the camera plays.
    /// </summary>
    public void TakeScreenshot()
    {
        if (camTexture is not { IsPlaying: true } cam) return;
        int cw = cam.Width, ch = cam.Height, angle = cam.RotationAngle;
        var (a, b) = HeadPicture.UprightSize(cw, ch, angle);
        rectScreenshot = HeadPicture.Crop(rectHead, a, b, extendFactor);
        var r = HeadPicture.ToCamera(rectScreenshot, angle, cw, ch);
        if (r.Width * r.Height == 0) r = HeadPicture.CentredSquare(cw, ch);
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"head picture: nothing to cut from a {cw} x {ch} camera");
            return;
        }
        var block = new byte[w * h * 4];
        if (!cam.ReadBlock(x, y, w, h, block))
        {
            Log.Warning($"head picture: the camera could not give the block ({x}, {y}, {w}, {h})");
            return;
        }
        var upright = HeadPicture.TurnUpright(MemoryMarshal.Cast<byte, uint>(block), w, h, angle);
        var quarter = angle is 90 or 270;
        StoreHeadPicture(MemoryMarshal.AsBytes(upright.AsSpan()).ToArray(), quarter ? h : w, quarter ? w : h);
    }

    protected override void Awake()
    {
        var refresh = SystemUtil.Host?.RefreshRate ?? 0;
        if (refresh <= 0) refresh = 60;
        expectedFPS = (int)Math.Round(refresh * 0.5, MidpointRounding.ToEven);
        preferredFixedUpdateFPS = 30;
        Time.FixedDeltaTime = 1f / 30;
        Array.Clear(frameCostSamples);
        host = SystemUtil.Host;
        if (host is not null) host.PermissionAnswered += OnPermissionAnswered;
    }

    protected override void Start() => CameraStartUp();

    protected override void OnEnable()
    {
        SystemUtil.KeepScreenOn(true);
        StartCoroutine(CameraPlay());
        // Closed while the open steps ran (they stop with the panel), or the answer came while it was hidden.
        if (startedUp && camTexture is null && !IsOpening && SystemUtil.RuntimePermissionGranted(CameraPermission)) BeginOpen();
    }

    protected override void OnDisable()
    {
        preferredFixedUpdateFPS = 30;
        Time.FixedDeltaTime = 1f / 30;
        SystemUtil.KeepScreenOn(false);
        camTexture?.Stop();
        if (State == UIRenderState.Running) State = UIRenderState.Stopped;
    }

    protected override void OnDestroy()
    {
        if (host is not null) host.PermissionAnswered -= OnPermissionAnswered;
        host = null;
        camTexture?.Stop();
        camTexture?.Dispose();
        camTexture = null;
        sTMobile?.Dispose();
        sTMobile = null;
        picture.Dispose();
        renderTexture?.Dispose();
        renderTexture = null;
    }

    protected override void Update()
    {
        OnDemondRenderingUtils.Instance?.SetExpectedFPSAfterSecs(expectedFPS, 1);
        if (camTexture is { IsPlaying: true } cam && rawImage is not null) picture.Refresh(cam, rawImage, World);
    }

    /// <summary>Rope detection: every counted jump reaches the jumper.</summary>
    protected override void FixedUpdate()
    {
        if (!TryTakeFrame(out var width, out var height)) return;
        var start = DetectionStopwatch();
        var code = sTMobile!.DetectRopeSkiping((byte*)imagePtr, width, height, imageRotateType, FrameID, ref skipResultData, ref commonBodyData);
        var elapsed = DetectionStopwatch() - start;
        if (code != 0) return;
        if (skipResultData.detect_state == 1) NoteBodyDetection(elapsed, commonBodyData.arrPoints);
        if (skipResultData.count_state == 1 && PlayerController.instance is { Destroyed: false } player) player.Jump();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) PermissionRecheck();
    }

    /// <summary>
    /// The shared first half of a detection step: true with the frame copied into <see cref="color32s"/> when
    /// the camera plays, the bridge exists and the buffer has the camera's current size. The size is checked
    /// before copying; a new size that lasts <see cref="ResizeAfterSteps"/> steps gets a new buffer.
    /// </summary>
    protected bool TryTakeFrame(out int width, out int height)
    {
        width = height = 0;
        if (camTexture is not { IsPlaying: true } cam || !opened) return false;
        int w = cam.Width, h = cam.Height;
        var previous = (frameBuffer.Width, frameBuffer.Height);
        if (!frameBuffer.Follow(w, h, ResizeAfterSteps, out var remade)) return false;
        if (remade)
        {
            if (previous.Width > 0) Log.Info($"camera size changed from {previous.Width} x {previous.Height} to {w} x {h}");
            var angle = cam.RotationAngle;
            imageRotateType = angle / 90;
            DirAdapter(angle);
        }
        if (sTMobile is null || !cam.CopyFrame(frameBuffer.Pixels)) return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>The shared bookkeeping of a detection that saw a body: the rate window and the head box.</summary>
    protected void NoteBodyDetection(double elapsedSeconds, FTBodyPoint[]? points)
    {
        StatFrameCostForFPSStrategy(WholeMilliseconds(elapsedSeconds));
        SetHeadRect(points);
    }

    /// <summary>Whole milliseconds of a detection time, at most <see cref="MaxFrameCostMs"/>.</summary>
    internal static float WholeMilliseconds(double seconds) =>
        (float)Math.Clamp(Math.Floor(seconds * 1000), 0, MaxFrameCostMs);

    /// <summary>The foreground re-check, also run when the user answered the permission request.</summary>
    protected void PermissionRecheck()
    {
        if (!startedUp || Destroyed) return;
        if (SystemUtil.RuntimePermissionGranted(CameraPermission))
        {
            permissionPending = false;
            if (camTexture is null) BeginOpen();
            return;
        }
        // The consent may still be on screen: only its answer decides.
        if (permissionPending) return;
        if (SystemUtil.RuntimeShouldShowRequestPermissionRationale(CameraPermission))
        {
            RequestCameraPermission();
            return;
        }
        Log.Warning("camera permission refused for good");
        CamPermissionCompeletDenied();
        SystemUtil.ShowAndroidToastMessage(PermissionDeniedToast);
    }

    private void OnPermissionAnswered(string permission)
    {
        if (permission != CameraPermission) return;
        permissionPending = false;
        if (IsActiveAndEnabled) PermissionRecheck();
    }

    private void CameraStartUp()
    {
        startedUp = true;
        rawImage ??= GameObject.GetComponentInChildren<RawImage>(includeInactive: true);
        if (!SystemUtil.RuntimePermissionGranted(CameraPermission))
        {
            RequestCameraPermission();
            return;
        }
        // Camera access is the same consent as the permission here, so it is granted at this point.
        Log.Info("webcam found");
        BeginOpen();
    }

    private void RequestCameraPermission()
    {
        State = UIRenderState.WaitingForPermission;
        permissionPending = true;
        SystemUtil.RequestPermissions(CameraPermission);
    }

    /// <summary>Starts the camera open steps unless they already run (the answer and a foreground return can both ask).</summary>
    private void BeginOpen()
    {
        if (IsOpening)
        {
            Log.Info("camera open steps already running");
            return;
        }
        if (!GameObject.ActiveInHierarchy) return;
        openRun = StartCoroutine(OpenSteps());
    }

    private IEnumerator OpenSteps()
    {
        State = UIRenderState.Opening;
        var deadline = Time.RealNow + CameraWaitSeconds;
        while (DeviceCount() == 0 && Time.RealNow < deadline) yield return null;

        var provider = World.GetService<ICameraProvider>();
        var device = ChooseDevice(provider);
        ICameraSource? source = null;
        if (device is not null && device != SimulatedDeviceName)
        {
            source = provider!.Open(device, RequestedWidth, RequestedHeight, RequestedFps);
            if (source is null) Log.Warning($"camera {device} could not be opened");
        }
        if (source is null)
        {
            source = provider?.Open(SimulatedDeviceName, RequestedWidth, RequestedHeight, RequestedFps);
            TellNoCamera(source is not null);
        }
        if (source is null)
        {
            State = UIRenderState.Dark;
            yield break;
        }

        camTexture = source;
        yield return CameraPlay();

        CreateBridge();
        DirAdapter(source.RotationAngle);
        frameBuffer.Create(source.Width, source.Height);
        imageRotateType = source.RotationAngle / 90;
        Log.Info("STMobile imageRotateType :" + imageRotateType);
        opened = true;
        State = UIRenderState.Running;
    }

    private int DeviceCount() => World.GetService<ICameraProvider>()?.Devices.Count ?? 0;

    /// <summary>The only camera, or the first front-facing one of several (a real one before the simulated body).</summary>
    private static string? ChooseDevice(ICameraProvider? provider)
    {
        var devices = provider?.Devices;
        if (devices is null || devices.Count == 0) return null;
        if (devices.Count == 1)
        {
            Log.Info("1 cam Name: " + devices[0].Name);
            return devices[0].Name;
        }
        string? simulated = null;
        string? chosen = null;
        foreach (var d in devices)
        {
            Log.Info("Name: " + d.Name);
            if (d.Name == SimulatedDeviceName) simulated = d.Name;
            else if (d.IsFrontFacing) chosen ??= d.Name;
        }
        return chosen ?? simulated;
    }

    private void TellNoCamera(bool simulated)
    {
        if (noCameraTold) return;
        noCameraTold = true;
        Log.Warning(simulated ? "no usable camera: the simulated body stands in" : "no usable camera and no simulated body: the panel stays dark");
        SystemUtil.ShowAndroidToastMessage(simulated ? NoCameraSimulatedToast : NoCameraToast);
    }

    private IEnumerator CameraPlay()
    {
        if (camTexture is not { } cam) yield break;
        if (overlayImage is { } cover)
        {
            Tweens.Of(World).Kill(cover);
            cover.Color = cover.Color.WithAlpha(1f);
        }
        yield return new WaitForSecondsRealtime(OverlayHoldSeconds);
        var before = cam.FrameCount;
        cam.Play();
        var deadline = Time.RealNow + CameraWaitSeconds;
        while (cam.FrameCount == before && Time.RealNow < deadline) yield return null;
        if (cam.FrameCount == before) Log.Warning($"camera {cam.DeviceName} gave no picture within {CameraWaitSeconds} s");
        overlayImage?.FadeTo(0f, OverlayFadeSeconds).SetUpdate(true);
        if (opened) State = UIRenderState.Running;
    }

    private void CreateBridge()
    {
        sTMobile?.Dispose();
        sTMobile = null;
        frameBuffer.Create(0, 0);
        var sdk = World.GetService<IJRSTSDK>();
        var folders = World.GetService<IAppFolders>();
        if (sdk is null || folders is null)
        {
            detectionUnavailable = "no detector configured";
            Log.Warning("detection unavailable: " + detectionUnavailable);
            return;
        }
        detectionUnavailable = null;
        var bridge = new STMobile(sdk, new STMobileModelMgr(folders));
        bridge.InitData();
        bridge.InitRopeSkipingAndLog();
        sTMobile = bridge;
    }

    private void StoreHeadPicture(byte[] rgba, int width, int height)
    {
        renderPicture = (rgba, width, height);
        renderTexture?.Dispose();
        renderTexture = null;
        try
        {
            if (World.GetService<IGraphics>()?.CreateDynamicTexture(width, height) is { } texture)
            {
                texture.Update(rgba);
                renderTexture = texture;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"head picture texture {width} x {height} failed: {e.Message}");
        }
    }

    private Vector2 CanvasSize()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas?.RectTransform.Size ?? (GetCanvasWidth() > 0 ? new Vector2(GetCanvasWidth(), GetCanvasHeight()) : Canvas.ReferenceSize);
    }
}
