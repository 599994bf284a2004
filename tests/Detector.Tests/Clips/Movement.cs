using Zumvo.Detector.Tests.Fixtures;

namespace Zumvo.Detector.Tests.Clips;

/// <summary>Where the person stands in a clip's frame: feet centre and body height in pixels, head top to ankles.</summary>
public sealed record Placement(float CentreX, float Feet, float Height)
{
    /// <summary>A whole body <paramref name="share"/> of the frame height tall, standing centred on the floor line.</summary>
    public static Placement Whole(int width, int height, float share) =>
        new(width / 2f, height * (0.5f + share / 2 + 0.02f * (1 - share)), share * height);

    /// <summary>An upper-body framing: the head near the top, the waist near the bottom, the legs out of the picture.</summary>
    public static Placement Upper(int width, int height) => new(width / 2f, 0.08f * height + 1.5f * height, 1.5f * height);
}

/// <summary>
/// Movement scripts for the painted person: each gives the pose at a clip time in seconds. Lengths are fractions of
/// the body height; hops follow a real hop (knees bend on the ground, a parabola in the air).
/// </summary>
public static class Movement
{
    private const float MetresPerHeight = 1.7f;
    private const float Gravity = 9.81f;

    /// <summary>Standing still for the clip.</summary>
    public static Func<double, PersonPose> Stand(Placement at) => _ => Pose(at);

    /// <summary>
    /// <paramref name="count"/> hops at <paramref name="rate"/> a second after <paramref name="before"/> seconds of standing,
    /// each rising <paramref name="height"/> (body heights; shortened when the rhythm leaves no time for it).
    /// </summary>
    public static Func<double, PersonPose> Hops(Placement at, int count, double rate, float height, double before = 1.0) => t =>
    {
        var (lift, bend) = Hop(t - before, count, rate, height);
        return Pose(at) with { Lift = lift * at.Height, Squat = bend };
    };

    /// <summary>Continuous squats of <paramref name="seconds"/> each, down to <paramref name="depth"/> (1 full), after a second of standing.</summary>
    public static Func<double, PersonPose> Squats(Placement at, int count, double seconds, float depth = 1f) => t =>
    {
        var s = t - 1.0;
        var squat = s < 0 || s >= count * seconds ? 0f : depth * (1 - MathF.Cos(2 * MathF.PI * (float)(s / seconds))) / 2;
        return Pose(at) with { Squat = squat };
    };

    /// <summary>Standing and swaying by <paramref name="pixels"/> sideways and half that up and down, slowly.</summary>
    public static Func<double, PersonPose> Sway(Placement at, float pixels) => t =>
    {
        var a = 2 * MathF.PI * (float)t;
        return Pose(at) with { CentreX = at.CentreX + pixels * MathF.Sin(0.45f * a), Feet = at.Feet + 0.5f * pixels * MathF.Sin(0.8f * a + 1) };
    };

    /// <summary>Walking across the picture from outside the left edge to outside the right one in <paramref name="seconds"/>, bobbing at each step.</summary>
    public static Func<double, PersonPose> WalkAcross(Placement at, int width, double seconds) => t =>
    {
        var u = (float)Math.Clamp(t / seconds, 0, 1);
        var bob = 0.012f * at.Height * MathF.Abs(MathF.Sin(2 * MathF.PI * 0.9f * (float)t));
        return Pose(at) with { CentreX = -0.3f * width + 1.6f * width * u, Lift = bob };
    };

    /// <summary>Both arms waving from low to high and back once a second.</summary>
    public static Func<double, PersonPose> ArmWaves(Placement at) => t =>
        Pose(at) with { ArmAngle = 30 + 140 * (1 - MathF.Cos(2 * MathF.PI * 0.9f * (float)t)) / 2 };

    /// <summary>Quick shrugs (shoulders up fast, held, down) every 1.2 s.</summary>
    public static Func<double, PersonPose> Shrugs(Placement at) => t =>
    {
        var s = (float)(t % 1.2);
        var up = s < 0.15f ? s / 0.15f : s < 0.5f ? 1 : s < 0.7f ? 1 - (s - 0.5f) / 0.2f : 0;
        return Pose(at) with { Shrug = 0.03f * up };
    };

    /// <summary>
    /// Hops, then a walk out of the picture to the right, a while away, a walk back, a second of standing and more hops:
    /// <paramref name="count"/> hops before and as many after.
    /// </summary>
    public static Func<double, PersonPose> HopsOutAndBack(Placement at, int width, int count, double rate, float height)
    {
        var hops = count / rate;
        var first = 1.0 + hops + 0.3;
        const double walk = 1.2, away = 1.5;
        var back = first + walk + away + walk;
        return t =>
        {
            var pose = Pose(at);
            if (t < first) return Hops(at, count, rate, height)(t);
            if (t >= back + 1.0) return Hops(at, count, rate, height, back + 1.0)(t);
            var outside = width * 1.3f;
            var u = t < first + walk ? (t - first) / walk : t < first + walk + away ? 1 : t < back ? 1 - (t - first - walk - away) / walk : 0;
            return pose with { CentreX = at.CentreX + (outside - at.CentreX) * (float)u };
        };
    }

    /// <summary>Seconds of a hop clip with <paramref name="count"/> hops at <paramref name="rate"/>, a second before and after.</summary>
    public static double HopSeconds(int count, double rate, double before = 1.0) => before + count / rate + 1.0;

    private static PersonPose Pose(Placement at) => new(at.CentreX, at.Feet, at.Height);

    // Lift (body heights) and knee bend (squat depth) at time s into a run of hops: each period starts on the
    // ground with the knees bending and straightening, then the flight.
    private static (float Lift, float Bend) Hop(double s, int count, double rate, float height)
    {
        if (s < 0 || s >= count / rate) return (0, 0);
        var period = 1 / rate;
        var phase = s % period;
        var natural = 2 * Math.Sqrt(2 * height * MetresPerHeight / Gravity);
        var flight = Math.Min(natural, 0.62 * period);
        var top = (float)(Gravity * flight * flight / 8 / MetresPerHeight);
        var ground = period - flight;
        // The knees give about as much as the body rises, up to a clear bend for high hops.
        var bend = MathF.Min(0.12f, 2f * top);
        if (phase < ground) return (0, bend * MathF.Sin(MathF.PI * (float)(phase / ground)));
        var u = (float)((phase - ground) / flight * 2 - 1);
        return (top * (1 - u * u), 0);
    }
}
