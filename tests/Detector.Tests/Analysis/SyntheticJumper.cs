using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

/// <summary>
/// Generates COCO key-point series of a person facing the camera in a 720 × 1280 upright picture: standing, jumping
/// a given number of times at a rhythm with varying heights, with optional Gaussian noise (fixed seed), dropped
/// frames, single wild points, swinging arms, a forward lean and a walk into the picture before the jumps.
/// Lengths are in torso lengths (shoulder to hip) unless named otherwise.
/// </summary>
internal sealed class SyntheticJumper
{
    public const int Width = 720;
    public const int Height = 1280;

    // Standing pose as (x from the body's centre, y from the head top) in body heights; +x is the person's left,
    // which is the picture's right for a camera facing them.
    private static readonly float[] RestX = [0, 0.02f, -0.02f, 0.045f, -0.045f, 0.11f, -0.11f, 0.13f, -0.13f, 0.14f, -0.14f, 0.06f, -0.06f, 0.06f, -0.06f, 0.06f, -0.06f];
    private static readonly float[] RestY = [0.075f, 0.06f, 0.06f, 0.065f, 0.065f, 0.18f, 0.18f, 0.33f, 0.33f, 0.46f, 0.46f, 0.5f, 0.5f, 0.72f, 0.72f, 0.95f, 0.95f];
    private const float TorsoInHeights = 0.32f;
    private const float MetresPerTorso = 0.5f;
    private const float Gravity = 9.81f;

    public int Seed { get; init; } = 1;
    public int Jumps { get; init; } = 10;
    public double Rate { get; init; } = 2;
    public float MinHeight { get; init; } = 0.12f;
    public float MaxHeight { get; init; } = 0.3f;
    public double Fps { get; init; } = 30;
    public float NoisePixels { get; init; }
    public double DropRate { get; init; }
    public double PointDropRate { get; init; }
    public double WildPointRate { get; init; }
    /// <summary>Chance per frame that the whole body is misplaced for that single frame (never two in a row).</summary>
    public double WildFrameRate { get; init; }
    public bool ArmSwing { get; init; }
    public float Lean { get; init; }
    public bool WalkIn { get; init; }
    public double StandBefore { get; init; } = 1.5;
    public double StandAfter { get; init; } = 1.0;

    /// <summary>Where the body's centre stands, as a fraction of the picture width.</summary>
    public float CentreX { get; init; } = 0.5f;

    /// <summary>Where the head top is when standing, as a fraction of the picture height.</summary>
    public float Top { get; init; } = 0.1f;

    /// <summary>Body height in pixels when standing (scale of the whole body).</summary>
    public float BodyPixels { get; init; } = 1000f;

    /// <summary>Squat depth over time, 0 standing to 1 full depth (head and shoulders lowered by a quarter of the body height); none = no squats.</summary>
    public Func<double, float>? Squat { get; init; }

    /// <summary>Extra lift of the whole body over time, in torso lengths, without a flight (rising on the toes); none = no such lift.</summary>
    public Func<double, float>? Lift { get; init; }

    /// <summary>Total length of the series in seconds.</summary>
    public double Duration => Start + StandBefore + Jumps / Rate + StandAfter;

    private double Start => WalkIn ? WalkSeconds : 0;
    private double WalkSeconds => (CentreX + 0.25) * Width / (WalkSpeed * TorsoInHeights * BodyPixels);
    private const float WalkSpeed = 1.2f;

    /// <summary>Take-off times of the jumps of the last <see cref="Play"/>.</summary>
    public List<double> TakeOffs { get; } = [];

    /// <summary>Plays the series: <paramref name="frame"/> gets each delivered frame's time and pose.</summary>
    public void Play(Action<double, CocoPose> frame)
    {
        var random = new Random(Seed);
        var pose = new CocoPose();
        TakeOffs.Clear();
        var hops = new (double Start, double Flight, float Height)[Jumps];
        var t = Start + StandBefore;
        var period = 1 / Rate;
        for (var i = 0; i < Jumps; i++)
        {
            var longest = 0.75 * period;
            var maxHeight = (float)(Gravity * longest * longest / 8 / MetresPerTorso);
            var height = MathF.Min(MinHeight + (float)random.NextDouble() * (MaxHeight - MinHeight), maxHeight);
            var flight = 2 * Math.Sqrt(2 * height * MetresPerTorso / Gravity);
            hops[i] = (t, flight, height);
            TakeOffs.Add(t);
            t += period * (0.92 + 0.16 * random.NextDouble());
        }
        var end = t + StandAfter;
        var torso = TorsoInHeights * BodyPixels;
        var dt = 1 / Fps;
        var lastWild = false;
        for (var time = 0.0; time < end; time += dt * (0.9 + 0.2 * random.NextDouble()))
        {
            var dropped = random.NextDouble() < DropRate;
            // Body placement: centre x, vertical lift (up positive, torso lengths), upper-body drop (torso lengths).
            float centre = CentreX * Width, lift = 0, upperDrop = 0, shrug = 0;
            if (WalkIn && time < Start)
            {
                var progress = (float)(time / Start);
                centre = (-0.25f + (CentreX + 0.25f) * progress) * Width;
                lift = 0.06f * MathF.Abs(MathF.Sin(2 * MathF.PI * (float)time));
            }
            foreach (var hop in hops)
            {
                var s = time - hop.Start;
                if (s >= 0 && s < hop.Flight)
                {
                    var half = hop.Flight / 2;
                    var u = (float)((s - half) / half);
                    lift = hop.Height * (1 - u * u);
                }
                else if (s >= hop.Flight && s < hop.Flight + 0.08)
                {
                    // Knees give a little on landing.
                    lift = -0.25f * hop.Height * MathF.Sin(MathF.PI * (float)((s - hop.Flight) / 0.08));
                }
            }
            if (Lift is not null) lift += Lift(time);
            if (Lean > 0)
            {
                // Lean forward and back up during the standing time before the jumps.
                var a = Start + 0.2 * StandBefore;
                var b = Start + 0.8 * StandBefore;
                if (time > a && time < b) upperDrop = Lean * MathF.Sin(MathF.PI * (float)((time - a) / (b - a)));
            }
            var squatDrop = Squat is null ? 0f : 0.25f * BodyPixels * Math.Clamp(Squat(time), 0f, 1f);
            var armAngle = ArmSwing ? 2 * MathF.PI * 0.7f * (float)time : float.NaN;
            if (ArmSwing) shrug = 0.03f * (1 - MathF.Cos(armAngle)) / 2;
            if (dropped) continue;

            var top = Top * Height;
            for (var k = 0; k < CocoPose.PointCount; k++)
            {
                var x = centre + RestX[k] * BodyPixels;
                var y = top + RestY[k] * BodyPixels - lift * torso;
                var upper = k <= CocoPose.RightWrist;
                if (upper) y += upperDrop * torso * (k <= CocoPose.RightEar ? 1f : 0.8f) - shrug * torso;
                if (k <= CocoPose.RightHip) y += squatDrop;
                else if (k <= CocoPose.RightKnee) y += 0.4f * squatDrop;
                if (ArmSwing && k >= CocoPose.LeftElbow && k <= CocoPose.RightWrist)
                {
                    // Arms swing forward and up from the shoulder, up to overhead.
                    var shoulder = k % 2 == 1 ? CocoPose.LeftShoulder : CocoPose.RightShoulder;
                    var reach = (k >= CocoPose.LeftWrist ? 0.28f : 0.15f) * BodyPixels;
                    var angle = MathF.PI * 0.9f * (1 - MathF.Cos(armAngle)) / 2;
                    var sx = centre + RestX[shoulder] * BodyPixels;
                    var sy = top + RestY[shoulder] * BodyPixels - lift * torso + upperDrop * torso * 0.8f + squatDrop - shrug * torso;
                    x = sx + MathF.Sign(RestX[k]) * 0.03f * BodyPixels;
                    y = sy + reach * MathF.Cos(angle);
                    x += MathF.Sign(RestX[k]) * reach * 0.3f * MathF.Sin(angle);
                }
                x += NoisePixels * Gaussian(random);
                y += NoisePixels * Gaussian(random);
                var confidence = 0.6f + 0.35f * (float)random.NextDouble();
                if (random.NextDouble() < PointDropRate) confidence = 0.05f;
                if (x < 0 || x > Width || y < 0 || y > Height) confidence = 0.02f;
                pose.Set(k, x, y, confidence);
            }
            if (random.NextDouble() < WildPointRate)
            {
                var k = random.Next(CocoPose.PointCount);
                pose.Set(k, pose.X(k) + (float)(random.NextDouble() - 0.5) * 300, pose.Y(k) + (float)(random.NextDouble() - 0.5) * 300, pose.Confidence(k));
            }
            var wild = !lastWild && random.NextDouble() < WildFrameRate;
            lastWild = wild;
            if (wild)
            {
                // The whole body misplaced for one frame.
                var shift = (random.Next(2) == 0 ? -1 : 1) * (0.2f + 0.1f * (float)random.NextDouble()) * torso;
                for (var k = 0; k < CocoPose.PointCount; k++) pose.Set(k, pose.X(k), pose.Y(k) + shift, pose.Confidence(k));
            }
            frame(time, pose);
        }
    }

    /// <summary>Runs the series through a new counter and returns the jumps it counted.</summary>
    public int CountWith(JumpCounter counter)
    {
        var counted = 0;
        Play((time, pose) => counted += counter.Update(pose, time));
        return counted;
    }

    private static float Gaussian(Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
