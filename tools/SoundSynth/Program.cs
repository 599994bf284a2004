using System.Diagnostics;

namespace Zumvo.SoundSynth;

/// <summary>
/// Writes every sound of <see cref="SoundCatalogue"/> under the assets folder given (default "assets"), and
/// when asked a manifest of the keys written (one a line, relative to the assets folder), which the launcher
/// uses to tell whether the sounds are up to date.
/// Usage: Zumvo.SoundSynth [assets-folder] [--manifest file]
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => Run(args);

    /// <summary>Runs the tool; 0 when every sound was written, 1 on a file error, 2 on a bad argument.</summary>
    internal static int Run(string[] args)
    {
        var assets = "assets";
        string? manifest = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--manifest" && i + 1 < args.Length) manifest = args[++i];
            else if (args[i].StartsWith('-'))
            {
                Console.Error.WriteLine($"soundsynth: unknown option {args[i]}\nusage: Zumvo.SoundSynth [assets-folder] [--manifest file]");
                return 2;
            }
            else assets = args[i];
        }

        var clock = Stopwatch.StartNew();
        var written = new List<string>();
        try
        {
            foreach (var (key, stereo, render) in SoundCatalogue.All)
            {
                var path = Path.Combine(assets, key);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var temp = path + ".tmp";
                File.WriteAllBytes(temp, WavFile.Encode(render(), stereo));
                File.Move(temp, path, overwrite: true);
                written.Add(key);
            }
            if (manifest is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(manifest))!);
                File.WriteAllLines(manifest, written);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"soundsynth: {e.Message}");
            return 1;
        }
        Console.WriteLine($"soundsynth: wrote {written.Count} sounds under {assets} in {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }
}
