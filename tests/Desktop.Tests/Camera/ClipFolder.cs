using SkiaSharp;

namespace Zumvo.Desktop.Tests.Camera;

/// <summary>A temporary folder of clip frames, removed when disposed.</summary>
internal sealed class ClipFolder : IDisposable
{
    public ClipFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zumvo-clip-" + Guid.NewGuid().ToString("N"));

    /// <summary>The colour of the frame written under a name, by its number in the test.</summary>
    public static SKColor ColourOf(int n) => new((byte)(40 * n), (byte)(250 - 40 * n), 128);

    /// <summary>Writes a small one-colour PNG, landscape, coloured by <paramref name="n"/>.</summary>
    public string Frame(string name, int n) => Write(name, TestImages.Solid(32, 18, ColourOf(n)));

    public string Write(string name, byte[] bytes)
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
