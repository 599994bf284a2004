using Zumvo.Detector.Analysis;
using Zumvo.Engine;

namespace Zumvo.Detector.Pose;

/// <summary>
/// The body as the pose model sees it: each frame is turned into the model's input, run, and its 17 COCO points
/// mapped to the upright picture (a point below <see cref="CocoPose.SeenConfidence"/> counts as not seen) and to
/// the bridge layout. The model looks at the window <see cref="BodyCrop"/> chooses around the player (the whole
/// picture until one is found); frame times for it come from <paramref name="clock"/>. Its jumps and squats are
/// read from those points by the detector's analysis. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class ModelBody(PoseModel model, IRealClock clock) : IBodySource, IDisposable
{
    private readonly PoseInput input = new(model.InputSize);
    private readonly CocoPose pose = new();
    private readonly BodyCrop crop = new();

    /// <summary>Seconds the model took to load and warm up.</summary>
    public double StartSeconds => model.StartSeconds;

    public IBodyMotion? Motion => null;

    /// <summary>The crop that follows the player.</summary>
    public BodyCrop Crop => crop;

    /// <summary>Runs the model on the frame and writes its points in the bridge layout.</summary>
    public (int Width, int Height) See(in CameraFrame frame, Span<float> points)
    {
        var (uw, uh) = (frame.UprightWidth, frame.UprightHeight);
        var (x, y, side) = crop.Window(uw, uh);
        input.Fill(frame.Pixels, frame.Width, frame.Height, frame.Stride, frame.Rotation, x, y, side, model.Input);
        model.Run();
        var output = model.Output;
        for (var k = 0; k < PoseModel.PointCount; k++)
        {
            float py = output[3 * k], px = output[3 * k + 1], score = output[3 * k + 2];
            if (!float.IsFinite(score) || score < CocoPose.SeenConfidence) score = 0;
            pose.Set(k, input.ToUprightX(px), input.ToUprightY(py), score);
        }
        crop.Accept(pose, uw, uh, clock.Now);
        BridgeLayout.FromCoco(pose, points);
        return (uw, uh);
    }

    public void Dispose() => model.Dispose();
}
