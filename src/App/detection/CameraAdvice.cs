/// <summary>
/// The one sentence of the guide's camera check: what the user should change before a round, from the camera's
/// frame rate, the picture's brightness, whether a body is seen and the detector's where-to-stand flags. Sides are
/// the user's own, as in the detector's flags. The feet matter only where the game watches them (squats).
/// </summary>
public static class CameraAdvice
{
    public const string Opening = "正在打开摄像头…";
    public const string LowFrameRate = "摄像头帧率过低";
    public const string TooDark = "光线太暗，请打开灯";
    public const string Nobody = "请站到摄像头前";
    public const string StepBack = "请后退一点";
    public const string ComeCloser = "请靠近一点";
    public const string HeadInView = "请让头部进入画面";
    public const string WholeBody = "请让全身进入画面";
    public const string MoveLeft = "请向左移动一点";
    public const string MoveRight = "请向右移动一点";
    public const string Good = "站位很好，可以开始";

    /// <summary>Camera frames a second below which the rate is too low for counting.</summary>
    public const float MinFrameRate = 15f;

    /// <summary>Mean brightness (0..255) below which the picture is too dark.</summary>
    public const float DarkBrightness = 50f;

    /// <summary>
    /// The sentence for one moment of the check. <paramref name="frameRate"/> is none until it was measured;
    /// <paramref name="brightness"/> is the picture's mean brightness (0..255); <paramref name="seen"/> whether a
    /// body is present; <paramref name="location"/> the detector's flags for it; <paramref name="feetSeen"/> whether
    /// an ankle is seen.
    /// </summary>
    public static string Sentence(GameType game, bool hasPicture, float? frameRate, float brightness, bool seen, in LocationState location, bool feetSeen)
    {
        if (!hasPicture) return Opening;
        if (frameRate is { } rate && rate < MinFrameRate) return LowFrameRate;
        if (brightness < DarkBrightness) return TooDark;
        if (!seen) return Nobody;
        if (location.body_far == 1) return StepBack;
        if (location.phone_up == 1) return HeadInView;
        if (location.body_close == 1) return ComeCloser;
        if (game == GameType.Squat && (location.phone_down == 1 || !feetSeen)) return WholeBody;
        if (location.body_left == 1) return MoveLeft;
        if (location.body_right == 1) return MoveRight;
        return Good;
    }
}
