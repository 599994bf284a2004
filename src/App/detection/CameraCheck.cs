using System.Numerics;
using Zumvo.Engine;

/// <summary>
/// The guide's camera check: while the guide shows, and only once the camera was allowed, the live camera picture
/// (small, mirrored, with the detected skeleton) and one sentence of what to change before a round
/// (<see cref="CameraAdvice"/>), from the detector's where-to-stand flags, the picture's brightness and the camera's
/// frame rate measured on real time. Without the camera permission, or without any camera, the card stays hidden
/// (and the camera closed).
/// The camera and the detection bridge are released whenever the check is disabled (the guide hides for a round),
/// so the round's camera panel opens the device afresh.
/// </summary>
public sealed class CameraCheck : Component
{
    /// <summary>The card's template, put on each guide.</summary>
    public const string TemplateKey = "Assets/Resources/UI/CameraCheck.prefab";

    /// <summary>Pixels along the longer side of the small picture.</summary>
    public const int PictureLongSide = 256;

    /// <summary>Real seconds over which the camera's frame rate is measured.</summary>
    public const double RateWindowSeconds = 1.0;

    /// <summary>Which game the advice is for (the squat game watches the feet too).</summary>
    public GameType gameType;

    /// <summary>Shows the small picture; sized to the picture's aspect within its box in the template.</summary>
    public RawImage? picture;

    /// <summary>The sentence.</summary>
    public Text? txtAdvice;

    private readonly CameraCheckPicture small = new(PictureLongSide);
    private readonly FTBodyPoint[] points = new FTBodyPoint[17];
    private CameraOpening? opening;
    private DetectionStep? detection;
    private IDynamicTexture? texture;
    private bool textureFailed;
    private Vector2 pictureBox;
    private long drawnFrame = -1;
    private bool seen, feetSeen;
    private LocationState location;
    private long rateFrames;
    private long lastCount = -1;
    private double rateStart = double.NaN;

    /// <summary>The sentence shown now; empty while the check is hidden.</summary>
    public string Advice => txtAdvice?.Content ?? "";

    /// <summary>The camera's measured frames a second; none until measured.</summary>
    public float? FrameRate { get; private set; }

    /// <summary>True while the check's camera plays.</summary>
    public bool Running => opening?.Camera is { IsPlaying: true };

    /// <summary>The small picture of the last camera frame.</summary>
    internal CameraCheckPicture Picture => small;

    private bool Allowed => SystemUtil.Of(World).RuntimePermissionGranted(CameraOpening.CameraPermission);

    protected override void Awake()
    {
        if (picture?.GetComponent<RectTransform>() is { } box) pictureBox = box.SizeDelta;
    }

    protected override void OnEnable()
    {
        Release();
        ResetReadings();
        if (!Allowed)
        {
            SetCardShown(false);
            return;
        }
        SetCardShown(true);
        if (txtAdvice is not null) txtAdvice.Content = CameraAdvice.Opening;
        detection = new DetectionStep(this);
        opening = new CameraOpening(this) { Quiet = true };
        opening.Opened += source =>
        {
            detection?.Start(source.Width, source.Height, source.RotationAngle);
            if (detection?.Unavailable is { } why) Log.Info("camera check without detection: " + why);
        };
        opening.Dark += () => SetCardShown(false);
        opening.Attach();
        opening.StartUp();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy()
    {
        Release();
        texture?.Dispose();
        texture = null;
    }

    protected override void FixedUpdate()
    {
        if (detection is null || opening?.Camera is not { IsPlaying: true } cam) return;
        if (!detection.Detect(DetectionKind.Skip, cam, Time.FixedDeltaTime, out var done) || done.Code != 0) return;
        seen = done.Skip.detect_state == 1;
        location = done.Skip.location_state;
        if (done.Body.arrPoints is { Length: >= 17 } found) found.AsSpan(0, 17).CopyTo(points);
        else Array.Clear(points);
        feetSeen = points[14].confidence > 0.15f || points[15].confidence > 0.15f;
    }

    protected override void Update()
    {
        if (detection is null || opening?.Camera is not { IsPlaying: true } cam) return;
        OnDemondRenderingUtils.Of(World)?.HoldFullRate();
        MeasureRate(cam);
        detection.TakeFrame(cam);
        var frame = detection.Frame;
        if (frame.Pixels is { } pixels && frame.FrameNumber >= 0 && frame.FrameNumber != drawnFrame
            && small.Fill(pixels, frame.Width, frame.Height, detection.imageRotateType, seen ? points : []))
        {
            drawnFrame = frame.FrameNumber;
            Show();
        }
        if (txtAdvice is not null)
            txtAdvice.Content = CameraAdvice.Sentence(gameType, drawnFrame >= 0, FrameRate, small.Brightness, seen, location, feetSeen);
    }

    // Frames counted over each window of real time.
    private void MeasureRate(ICameraSource cam)
    {
        var now = Time.RealNow;
        var count = cam.FrameCount;
        if (double.IsNaN(rateStart))
        {
            (rateStart, lastCount, rateFrames) = (now, count, 0);
            return;
        }
        if (count > lastCount) rateFrames += count - lastCount;
        lastCount = count;
        var span = now - rateStart;
        if (span < RateWindowSeconds) return;
        FrameRate = (float)(rateFrames / span);
        (rateStart, rateFrames) = (now, 0);
    }

    // Puts the small picture on the texture (a new one when its size changes) and fits the image into its box.
    private void Show()
    {
        if (picture is null) return;
        if (texture is null || texture.Width != small.Width || texture.Height != small.Height)
        {
            if (textureFailed) return;
            texture?.Dispose();
            texture = null;
            try
            {
                texture = World.GetService<IGraphics>()?.CreateDynamicTexture(small.Width, small.Height);
            }
            catch (Exception e)
            {
                Log.Warning($"camera check texture {small.Width} x {small.Height} failed: {e.Message}");
            }
            if (texture is null)
            {
                textureFailed = true;
                return;
            }
            picture.Texture = texture;
            picture.Color = Color.White;
            if (pictureBox.X > 0 && pictureBox.Y > 0 && picture.GetComponent<RectTransform>() is { } rect)
            {
                var scale = MathF.Min(pictureBox.X / small.Width, pictureBox.Y / small.Height);
                rect.SizeDelta = new Vector2(small.Width * scale, small.Height * scale);
            }
        }
        texture.Update(small.Pixels);
    }

    private void SetCardShown(bool shown)
    {
        foreach (var child in GameObject.Children) child.SetActive(shown);
        if (GetComponent<Image>() is { } card) card.Enabled = shown;
    }

    private void ResetReadings()
    {
        (seen, feetSeen, location, drawnFrame) = (false, false, default, -1);
        Array.Clear(points);
        (FrameRate, rateStart, rateFrames, lastCount) = (null, double.NaN, 0, -1);
        if (txtAdvice is not null) txtAdvice.Content = "";
    }

    private void Release()
    {
        detection?.Dispose();
        detection = null;
        opening?.Dispose();
        opening = null;
    }
}
