using System.Security.Cryptography;
using System.Text;
using Zumvo.Detector.Tests.Fixtures;
using Zumvo.Detector.Tests.Pose;

namespace Zumvo.Detector.Tests.Clips;

/// <summary>
/// The pose model's points (bridge layout) for each frame of a clip, cached in the temporary folder for tests of
/// the analysis alone: the clip's name, length and size, the model file and the build of the detector name the
/// cache entry.
/// </summary>
internal static class ClipKeyPoints
{
    // Raise when the rendering changes, so that old caches are not read.
    private const int RenderingVersion = 2;

    /// <summary>Clip time and the 51 values of each frame.</summary>
    public static List<(double Time, float[] Points)> Of(RoomClip clip)
    {
        var model = new FileInfo(PoseModelFiles.Onnx);
        var build = typeof(ActionDetector).Assembly.ManifestModule.ModuleVersionId;
        var key = $"{RenderingVersion}|{clip.Name}|{clip.Seconds}|{clip.Width}x{clip.Height}|{model.Length}|{model.LastWriteTimeUtc.Ticks}|{build}";
        var folder = Path.Combine(Path.GetTempPath(), "zumvo-clip-points");
        var file = Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16] + ".bin");
        if (Read(file) is { } cached) return cached;

        var frames = new List<(double, float[])>();
        using var h = new ModelHarness();
        foreach (var (time, rgba) in clip.Frames())
        {
            if (time > h.Clock.Now) h.Clock.Advance(time - h.Clock.Now);
            Assert.Equal(DetectorResult.Ok, h.DetectFruit(rgba, clip.Width, clip.Height, clip.Width * 4));
            frames.Add((time, (float[])h.Points.Clone()));
        }
        Directory.CreateDirectory(folder);
        // Entries of older builds are never read again.
        foreach (var old in new DirectoryInfo(folder).EnumerateFiles("*.bin"))
        {
            if (old.LastWriteTimeUtc < DateTime.UtcNow.AddDays(-2)) old.Delete();
        }
        var temp = file + "." + Environment.ProcessId + ".tmp";
        using (var writer = new BinaryWriter(File.Create(temp)))
        {
            writer.Write(frames.Count);
            foreach (var (time, points) in frames)
            {
                writer.Write(time);
                foreach (var v in points) writer.Write(v);
            }
        }
        File.Move(temp, file, overwrite: true);
        return frames;
    }

    private static List<(double, float[])>? Read(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(file));
            var n = reader.ReadInt32();
            var frames = new List<(double, float[])>(n);
            for (var i = 0; i < n; i++)
            {
                var time = reader.ReadDouble();
                var points = new float[ActionRecordLayout.PointFloats];
                for (var k = 0; k < points.Length; k++) points[k] = reader.ReadSingle();
                frames.Add((time, points));
            }
            return frames;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
