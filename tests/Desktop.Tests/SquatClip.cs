using Zumvo.Detector.Tests.Fixtures;

namespace Zumvo.Desktop.Tests;

/// <summary>A recorded clip of the painted person doing slow, full squats: numbered PNG frames in a folder.</summary>
internal static class SquatClip
{
    /// <summary>Seconds of one squat: standing, going down, holding at the bottom, coming up.</summary>
    public const double Stand = 0.8, Down = 0.6, Hold = 1.4, Up = 0.6;

    public const double Seconds = Stand + Down + Hold + Up;

    /// <summary>Writes <paramref name="squats"/> squats at <paramref name="fps"/> frames a second into <paramref name="folder"/>.</summary>
    public static void Write(string folder, int squats, int fps = 15, int width = 360, int height = 640)
    {
        Directory.CreateDirectory(folder);
        var frames = (int)Math.Round(squats * Seconds * fps);
        var k = width / 720f;
        for (var i = 0; i < frames; i++)
        {
            var pose = new PersonPose(CentreX: 360 * k, Feet: 1050 * k, Height: 900 * k, Squat: Depth(i / (double)fps % Seconds));
            PersonPicture.SavePng(pose, Path.Combine(folder, $"{i + 1:D4}.png"), width, height);
        }
    }

    /// <summary>Squat depth 0..1 at <paramref name="t"/> seconds into a squat.</summary>
    public static float Depth(double t)
    {
        if (t < Stand) return 0;
        t -= Stand;
        if (t < Down) return Ease(t / Down);
        t -= Down;
        if (t < Hold) return 1;
        t -= Hold;
        return 1 - Ease(Math.Min(1, t / Up));
    }

    private static float Ease(double x) => (float)(0.5 - 0.5 * Math.Cos(Math.PI * x));
}
