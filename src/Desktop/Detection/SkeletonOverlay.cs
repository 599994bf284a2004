using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Detection;

/// <summary>
/// Debug overlay (--show-skeleton): draws the detector's last 17 points and the bones between them over the camera
/// picture, which covers the canvas at its own aspect, centred and mirrored. Drawn only while detections come in.
/// </summary>
public sealed class SkeletonOverlay(ActionDetector detector) : Component
{
    /// <summary>Real seconds after the last detection for which its points are still shown.</summary>
    public const double ShowSeconds = 0.5;

    // Bridge layout: 0/1 head top/bottom, 3 neck, 4/5 elbows, 6/7 wrists, 8/9 shoulders, 10/11 hips,
    // 12/13 knees, 14/15 ankles, 16 pelvis.
    private static readonly (int A, int B)[] Bones =
    [
        (0, 1), (1, 3), (8, 9), (8, 4), (4, 6), (9, 5), (5, 7), (8, 10), (9, 11), (10, 11),
        (10, 12), (12, 14), (11, 13), (13, 15), (3, 16),
    ];

    private static readonly Color Bone = new(80, 240, 160);
    private static readonly Color Joint = new(255, 255, 255);

    private readonly float[] points = new float[ActionRecordLayout.PointFloats];
    private long lastDetections = -1;
    private double lastSeen = double.NegativeInfinity;

    protected override void OnGui(IImmediateGui gui)
    {
        var now = Time.RealNow;
        if (detector.Detections != lastDetections)
        {
            lastDetections = detector.Detections;
            lastSeen = now;
        }
        int w = detector.LastPictureWidth, h = detector.LastPictureHeight;
        if (now - lastSeen > ShowSeconds || w <= 0 || h <= 0) return;

        // The picture covers the canvas: narrower canvases are filled in height, the others in width.
        var (cw, ch) = gui.Size;
        var aspect = w / (float)h;
        var (dw, dh) = cw / ch < aspect ? (ch * aspect, ch) : (cw, cw / aspect);
        float ox = (cw - dw) / 2, oy = (ch - dh) / 2;
        detector.LastPoints.CopyTo(points);
        bool Seen(int k) => points[3 * k + 2] > 0.15f;
        float X(int k) => ox + (1 - points[3 * k] / w) * dw;
        float Y(int k) => oy + points[3 * k + 1] / h * dh;

        foreach (var (a, b) in Bones)
        {
            if (Seen(a) && Seen(b)) gui.Line(X(a), Y(a), X(b), Y(b), 6, Bone);
        }
        for (var k = 0; k < ActionRecordLayout.PointCount; k++)
        {
            if (Seen(k)) gui.FillCircle(X(k), Y(k), 8, Joint);
        }
    }
}
