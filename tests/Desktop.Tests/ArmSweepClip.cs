using Zumvo.Detector.Tests.Fixtures;

namespace Zumvo.Desktop.Tests;

/// <summary>A recorded clip of the painted person sweeping both straight arms up and down (numbered PNG frames), sized
/// so that on the game's 720 × 1280 screen the hands pass through the teaching panel's two practice viruses.</summary>
internal static class ArmSweepClip
{
    /// <summary>Seconds of one sweep up and back down.</summary>
    public const double Period = 1.0;

    /// <summary>Writes <paramref name="seconds"/> of sweeps at <paramref name="fps"/> frames a second into <paramref name="folder"/>.</summary>
    public static void Write(string folder, double seconds, int fps = 15)
    {
        Directory.CreateDirectory(folder);
        var frames = (int)Math.Round(seconds * fps);
        for (var i = 0; i < frames; i++)
        {
            var phase = i / (double)fps % Period / Period;
            var angle = (float)(10 + 160 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * phase)));
            var pose = new PersonPose(CentreX: 180, Feet: 422, Height: 300, ArmAngle: angle);
            PersonPicture.SavePng(pose, Path.Combine(folder, $"{i + 1:D4}.png"), 360, 640);
        }
    }
}
