using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// The fruit-slice game's camera panel: the rope panel's parts and its full-screen mirrored picture, with the
/// fruit-slice detection on each step (the key points of every successful detection go to the round, which
/// moves the hands), and the picture's size and place on the canvas for mapping those points onto the screen.
/// </summary>
public sealed unsafe class UIRender : Game.Rope.UIRender
{
    public new const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UIRender.prefab";

    /// <summary>Last body record of a successful detection; its point array is the bridge's own.</summary>
    public FTBodyData fruitBodyData;

    /// <summary>Code of the last detection, 0 on success.</summary>
    public int result;

    private FruitSlice? round;

    /// <summary>Raised with the key points of each successful detection, as they go to the round.</summary>
    public event Action<FTBodyPoint[]?>? Detected;

    /// <summary>The round this panel detects for.</summary>
    public void OpenedFor(FruitSlice fruit) => round = fruit;

    private FruitSlice? Round => round is { Destroyed: false } r ? r : FruitSlice.Of(World);

    /// <summary>Size in pixels of the upright camera picture the key points are in; zero before the camera runs.</summary>
    public Vector2 UprightSize
    {
        get
        {
            if (camTexture is not { Width: > 0, Height: > 0 } cam) return Vector2.Zero;
            return cam.RotationAngle switch
            {
                0 or 180 => new Vector2(cam.Width, cam.Height),
                90 or 270 => new Vector2(cam.Height, cam.Width),
                _ => Vector2.Zero,
            };
        }
    }

    /// <summary>
    /// The picture's rect on the canvas (canvas pixels, origin top-left) as laid out to cover the screen; it may
    /// reach past the canvas's edges. The picture is mirrored: a key point at upright (x, y) shows at canvas
    /// (Right − x / UprightSize.X × Width, Top + y / UprightSize.Y × Height), see <see cref="ToCanvas"/>.
    /// Default before the camera runs.
    /// </summary>
    public RectF PictureRect => UprightSize == Vector2.Zero || rawImage is null ? default : rawImage.RectTransform.ScreenBounds;

    /// <summary>Where a key point at <paramref name="upright"/> (upright-picture pixels) shows on the canvas
    /// (canvas pixels, origin top-left), mirrored as the picture is; none before the camera runs.</summary>
    public Vector2? ToCanvas(Vector2 upright)
    {
        var size = UprightSize;
        var rect = PictureRect;
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return null;
        return new Vector2(rect.XMax - upright.X / size.X * rect.Width, rect.Y + upright.Y / size.Y * rect.Height);
    }

    /// <summary>The camera permission was refused for good: the fruit-slice game ends.</summary>
    public override void CamPermissionCompeletDenied()
    {
        if (Round is { } fruit) fruit.ExitGame();
        else Log.Info("fruit camera: permission refused and no round to end");
    }

    /// <summary>Fruit-slice detection: presence from the body record, the key points of each success to the round.</summary>
    protected override void FixedUpdate()
    {
        if (!TryDetect(DetectionKind.Fruit, out var done)) return;
        result = done.Code;
        if (result != 0) return;
        fruitBodyData = done.Body;
        var elapsed = done.Seconds;
        if (fruitBodyData.detect_state == 1) NoteBodyDetection(elapsed, fruitBodyData.arrPoints);
        Detected?.Invoke(fruitBodyData.arrPoints);
        Round?.setDetectionResult(fruitBodyData.arrPoints);
    }
}
