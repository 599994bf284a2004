using System.Diagnostics;

namespace Zumvo.Desktop.Tests;

/// <summary>An Xvfb server of its own, on the first free display number, stopped when disposed.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    /// <summary>Starts Xvfb with <paramref name="arguments"/> added (such as "-extension GLX" to leave OpenGL out).</summary>
    public VirtualDisplay(params string[] arguments)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24", .. arguments]) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        // Xvfb writes the display number it took once it accepts connections.
        var number = server.StandardOutput.ReadLine();
        if (number is null || !int.TryParse(number, out _))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not start: {errors.Result}");
        }
        Name = ":" + number;
    }

    /// <summary>The DISPLAY value that reaches it.</summary>
    public string Name { get; }

    /// <summary>True when Xvfb is on the PATH.</summary>
    public static bool Available =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
