using System.Numerics;

namespace Zumvo.Detector;

/// <summary>
/// A body driven by keys, the mouse or a script instead of a camera, for users without a webcam and for
/// scripted runs. The detector reads it on every detection as its body source: the pose is written as the
/// frame's points, whatever the pixels, and presence and where-to-stand are read from them as from a camera body;
/// jumps and squat depth are reported as told (one detection per queued jump, the depth as it is), since the
/// camera's analysis of the points would drop some (while it settles or calibrates, in bursts, over slow frames).
/// <see cref="Advance"/> moves it on in time.
/// Positions are fractions of the upright picture (x of its width, y of its height, origin top-left).
/// Points 4/6 (elbow/wrist) belong to the arm on the picture's right, the "right hand"; 5/7 to the left.
/// </summary>
public sealed class SimulatedBody : IBodySource, IBodyMotion
{
    /// <summary>Squat depth of a full squat.</summary>
    public const float FullDepth = 80f;

    /// <summary>Length of the hop shown for one jump, in seconds of <see cref="Advance"/> time.</summary>
    public const double HopSeconds = 0.3;

    /// <summary>Largest sideways offset of the body's centre from the picture's centre, in picture widths.</summary>
    public const float MaxSideOffset = 0.5f;

    private const float SquatApproachRate = 6f;
    private const float HopHeight = 0.06f;
    private const float SquatDrop = 0.18f;
    private const float Confidence = 0.9f;

    // Standing pose: x from the body's centre and y from the top, both in picture heights. Indices:
    // 0 head top, 1 head bottom, 2 nose, 3 neck, 4/5 elbows, 6/7 wrists, 8/9 shoulders, 10/11 hips,
    // 12/13 knees, 14/15 ankles, 16 pelvis; even = picture-right side, odd = picture-left side.
    private static readonly float[] RestX = [0, 0, 0, 0, 0.11f, -0.11f, 0.12f, -0.12f, 0.09f, -0.09f, 0.06f, -0.06f, 0.065f, -0.065f, 0.065f, -0.065f, 0];
    private static readonly float[] RestY = [0.10f, 0.24f, 0.19f, 0.27f, 0.45f, 0.45f, 0.58f, 0.58f, 0.30f, 0.30f, 0.58f, 0.58f, 0.76f, 0.76f, 0.93f, 0.93f, 0.58f];

    private readonly Queue<double> pendingJumps = new();
    private double hopElapsed = double.PositiveInfinity;
    private bool jumpedThisFrame;
    private int depthSeen;
    private float squatTarget;
    private float squatDepth;
    private float sideOffset;
    private Vector2? rightHand;
    private Vector2? leftHand;
    private double scriptTime;

    /// <summary>Whether the body is in the picture. An absent body is reported with confidence 0 and no events.</summary>
    public bool Present { get; set; } = true;

    /// <summary>Completed jumps not yet reported; each detection reports at most one.</summary>
    public int PendingJumps => pendingJumps.Count;

    /// <summary>Jumps queued since the body was made (script or keys), whether reported or not.</summary>
    public int JumpsQueued { get; private set; }

    /// <summary>Seconds a queued jump waits for a detection before it is forgotten (nobody was watching).</summary>
    public const double JumpLifetime = 0.5;

    /// <summary>Most jumps waiting at once; a longer burst is cut (a person cannot jump faster).</summary>
    public const int MaxPendingJumps = 8;

    /// <summary>Depth the body squats towards, 0 (standing) to <see cref="FullDepth"/>.</summary>
    public float SquatTarget
    {
        get => squatTarget;
        set { if (float.IsFinite(value)) squatTarget = Math.Clamp(value, 0f, FullDepth); }
    }

    /// <summary>Current squat depth; approaches <see cref="SquatTarget"/> smoothly with <see cref="Advance"/>.</summary>
    public float SquatDepth => squatDepth;

    /// <summary>Sideways offset of the body's centre, in picture widths (negative = left).</summary>
    public float SideOffset
    {
        get => sideOffset;
        set { if (float.IsFinite(value)) sideOffset = Math.Clamp(value, -MaxSideOffset, MaxSideOffset); }
    }

    /// <summary>Where the right wrist (point 6) is held, as picture fractions; none = hanging at the side.</summary>
    public Vector2? RightHandTarget
    {
        get => rightHand;
        set => rightHand = ClampToPicture(value);
    }

    /// <summary>Where the left wrist (point 7) is held, as picture fractions; none = hanging at the side.</summary>
    public Vector2? LeftHandTarget
    {
        get => leftHand;
        set => leftHand = ClampToPicture(value);
    }

    /// <summary>Seconds advanced so far.</summary>
    public double Time { get; private set; }

    /// <summary>True while the hop of the last reported jump is shown.</summary>
    public bool IsHopping => hopElapsed < HopSeconds;

    /// <summary>The script being run, if any.</summary>
    public SimulatedBodyScript? Script { get; private set; }

    /// <summary>Adds one completed jump, to be reported by a coming detection.</summary>
    public void QueueJump() => QueueJumps(1);

    /// <summary>Runs a script from its time 0 on the following <see cref="Advance"/> calls; none stops it.</summary>
    public void RunScript(SimulatedBodyScript? script)
    {
        Script = script;
        scriptTime = 0;
    }

    /// <summary>Moves the body on by <paramref name="seconds"/> (not positive or not finite: ignored), first firing the script's actions due in that span.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        if (Script is not null)
        {
            Script.Apply(this, scriptTime, scriptTime + seconds);
            scriptTime += seconds;
        }
        Time += seconds;
        hopElapsed += seconds;
        while (pendingJumps.Count > 0 && Time - pendingJumps.Peek() > JumpLifetime) pendingJumps.Dequeue();

        squatDepth += (squatTarget - squatDepth) * (1f - MathF.Exp(-SquatApproachRate * (float)seconds));
        if (MathF.Abs(squatTarget - squatDepth) < 0.5f) squatDepth = squatTarget;
    }

    internal void QueueJumps(int count)
    {
        if (count <= 0) return;
        JumpsQueued += count;
        for (var i = 0; i < count && pendingJumps.Count < MaxPendingJumps; i++) pendingJumps.Enqueue(Time);
    }

    /// <summary>Consumes one pending jump and starts its hop. An absent body drops its pending jumps.</summary>
    private bool TakeJump()
    {
        if (!Present)
        {
            pendingJumps.Clear();
            return false;
        }
        if (pendingJumps.Count == 0) return false;
        pendingJumps.Dequeue();
        hopElapsed = 0;
        return true;
    }

    // A detection takes at most one pending jump, whatever the game, and shows its hop from then on.
    (int Width, int Height) IBodySource.See(in CameraFrame frame, Span<float> points)
    {
        var (width, height) = (frame.UprightWidth, frame.UprightHeight);
        jumpedThisFrame = TakeJump();
        WritePose(points, width, height);
        return (width, height);
    }

    IBodyMotion? IBodySource.Motion => this;

    int IBodyMotion.Jump(ReadOnlySpan<float> points, double time)
    {
        var jumped = jumpedThisFrame;
        jumpedThisFrame = false;
        return jumped ? 1 : 0;
    }

    // The simulated body jumps exactly as it is told.
    float IBodyMotion.JumpConfidence => 1f;

    // Hidden, the body keeps the depth last seen, as the camera's analysis does over a short gap.
    int IBodyMotion.SquatDepth(ReadOnlySpan<float> points, double time)
    {
        if (Present) depthSeen = (int)MathF.Round(squatDepth);
        return depthSeen;
    }

    /// <summary>Writes the 17 points of the pose (indices as the detector reports them) in the pixels of a
    /// <paramref name="width"/> × <paramref name="height"/> upright picture; false, with nothing written, when the
    /// body is not in the picture. <paramref name="points"/> needs room for 17.</summary>
    public bool ReadPoints(Span<Vector2> points, int width, int height)
    {
        if (points.Length < ActionRecordLayout.PointCount) throw new ArgumentException($"room for {ActionRecordLayout.PointCount} points needed", nameof(points));
        if (!Present) return false;
        Span<float> pose = stackalloc float[ActionRecordLayout.PointFloats];
        WritePose(pose, width, height);
        for (var k = 0; k < ActionRecordLayout.PointCount; k++) points[k] = new Vector2(pose[3 * k], pose[3 * k + 1]);
        return true;
    }

    /// <summary>Writes the 17 points (x, y, confidence) in the pixels of a <paramref name="width"/> × <paramref name="height"/> upright picture.</summary>
    private void WritePose(Span<float> points, int width, int height)
    {
        if (!Present)
        {
            points[..ActionRecordLayout.PointFloats].Clear();
            return;
        }
        float w = width, h = height;
        var centre = w * (0.5f + sideOffset);
        var depth = squatDepth / FullDepth;
        var lift = IsHopping ? HopHeight * MathF.Sin(MathF.PI * (float)(hopElapsed / HopSeconds)) : 0f;
        for (var k = 0; k < ActionRecordLayout.PointCount; k++)
        {
            float x = RestX[k], y = RestY[k];
            if (k is 12 or 13)
            {
                y += 0.03f * depth;
                x += MathF.Sign(x) * 0.04f * depth;
            }
            else if (k is not (14 or 15))
            {
                y += SquatDrop * depth;
            }
            Set(points, k, centre + x * h, (y - lift) * h);
        }
        if (rightHand is { } r) PlaceArm(points, 8, 4, 6, r, w, h, 1f);
        if (leftHand is { } l) PlaceArm(points, 9, 5, 7, l, w, h, -1f);
    }

    private static void PlaceArm(Span<float> points, int shoulder, int elbow, int wrist, Vector2 target, float w, float h, float side)
    {
        float sx = points[3 * shoulder], sy = points[3 * shoulder + 1];
        float wx = target.X * w, wy = target.Y * h;
        Set(points, wrist, wx, wy);
        Set(points, elbow, (sx + wx) / 2 + side * 0.02f * h, (sy + wy) / 2);
    }

    private static void Set(Span<float> points, int k, float x, float y)
    {
        points[3 * k] = x;
        points[3 * k + 1] = y;
        points[3 * k + 2] = Confidence;
    }

    private static Vector2? ClampToPicture(Vector2? v) =>
        v is { } p && float.IsFinite(p.X) && float.IsFinite(p.Y) ? Vector2.Clamp(p, Vector2.Zero, Vector2.One) : null;
}
