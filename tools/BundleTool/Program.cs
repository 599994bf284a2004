namespace Zumvo.BundleTool;

/// <summary>
/// Builds the game's bundles: assets/Assets/… into &lt;out&gt;/&lt;platform&gt;/ (zip bundles and config.txt).
/// Usage: Zumvo.BundleTool [--assets DIR] [--out DIR] [--platform NAME]; defaults "assets", "out/bundles" and the
/// running system's platform name.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: Zumvo.BundleTool [--assets DIR] [--out DIR] [--platform Linux|StandaloneWindows|macOS]";

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the tool; 0 when the folder was written, 1 on an asset or file error, 2 on a bad argument.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var assets = "assets";
        var outRoot = Path.Combine("out", "bundles");
        var platform = Platforms.Current;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--assets" when value is not null: assets = value; i++; break;
                case "--out" when value is not null: outRoot = value; i++; break;
                case "--platform" when value is not null: platform = value; i++; break;
                default:
                    errors.WriteLine($"bundletool: unknown or incomplete option {args[i]}\n{Usage}");
                    return 2;
            }
        }
        if (!Platforms.All.Contains(platform))
        {
            errors.WriteLine($"bundletool: unknown platform \"{platform}\"\n{Usage}");
            return 2;
        }

        var folder = Path.Combine(outRoot, platform);
        try
        {
            var result = BundleBuilder.Build(assets, folder);
            var bundles = string.Join(", ", result.Bundles.Select(b => $"{b.Name} ({b.Assets})"));
            output.WriteLine($"bundletool: {folder}: version {result.Version}, bundles {bundles}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"bundletool: {e.Message}");
            return 1;
        }
    }
}
