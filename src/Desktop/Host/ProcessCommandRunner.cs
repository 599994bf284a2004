/*
 * Runs the OS's helper programs as child processes and turns failures to start, run or end them
 * into log warnings instead of exceptions for the caller. A caller first resolves a program name
 * to a full path with Find, then hands that path to Run for a short job or to StartLasting for a
 * program that stays up. Both launch through Start, which redirects the standard streams, so both
 * must keep reading the output. Run owns its process until the job ends, while StartLasting passes
 * ownership to the returned handle, which the caller has to dispose.
 */
using System.Diagnostics;
using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary><see cref="ICommandRunner"/> on child processes. A program that has not finished after 10 s is ended.</summary>
internal sealed class ProcessCommandRunner : ICommandRunner
{
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(10);

    public string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        // Tried in this order within each folder, so on Windows "explorer" matches explorer.exe
        // before a file without an extension. Elsewhere the name is used as it stands.
        var suffixes = OperatingSystem.IsWindows() ? new[] { ".exe", ".cmd", ".bat", "" } : [""];
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (var suffix in suffixes)
            {
                try
                {
                    var candidate = Path.Combine(dir, name + suffix);
                    if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
                }
                catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
                {
                    // an odd PATH entry: skip it
                }
            }
        }
        return null;
    }

    public void Run(string path, IReadOnlyList<string> arguments, string purpose)
    {
        // The task is discarded, so nobody awaits it: the catch-all inside is what makes a failure
        // visible.
        _ = Task.Run(async () =>
        {
            try
            {
                using var process = Start(path, arguments);
                // Both pipes are drained while the program runs. Left unread, a full pipe would
                // block the program on its next write, and it would then run into the timeout.
                var stderr = process.StandardError.ReadToEndAsync();
                _ = process.StandardOutput.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(GiveUpAfter);
                try { await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false); }
                catch (OperationCanceledException)
                {
                    // Ends this process alone; children it has started keep running.
                    process.Kill(entireProcessTree: false);
                    Log.Warning($"{purpose}: {Path.GetFileName(path)} did not finish within {GiveUpAfter.TotalSeconds:0} s and was ended");
                    return;
                }
                if (process.ExitCode == 0) return;
                // A helper that forked into the background may keep the pipe open: read what came, briefly.
                var said = await Task.WhenAny(stderr, Task.Delay(200)).ConfigureAwait(false) == stderr ? stderr.Result.Trim() : "";
                if (said.Length > 300) said = said[..300];
                Log.Warning($"{purpose}: {Path.GetFileName(path)} exited with {process.ExitCode}{(said.Length > 0 ? ": " + said : "")}");
            }
            catch (Exception e)
            {
                Log.Warning($"{purpose}: could not run {Path.GetFileName(path)}: {e.Message}");
            }
        });
    }

    public IDisposable? StartLasting(string path, IReadOnlyList<string> arguments, string purpose)
    {
        try
        {
            // Unlike in Run, the launch happens on the caller's thread, because the result must
            // tell whether it worked.
            var process = Start(path, arguments);
            _ = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            return new Lasting(process, purpose);
        }
        catch (Exception e)
        {
            Log.Warning($"{purpose}: could not start {Path.GetFileName(path)}: {e.Message}");
            return null;
        }
    }

    private static Process Start(string path, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // One list entry per argument, so a folder name with spaces arrives whole without quoting.
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // Process.Start may return null; throwing sends that case into the callers' catch blocks,
        // where it is logged.
        return Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
    }

    private static bool IsExecutable(string file)
    {
        // Must come first: GetUnixFileMode throws PlatformNotSupportedException on Windows, which
        // Find does not catch.
        if (OperatingSystem.IsWindows()) return true;
        // One execute bit of the three is enough: mode 755 passes, 644 does not.
        return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>A started program, ended (by its own process handle) when disposed.</summary>
    private sealed class Lasting(Process process, string purpose) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            // A repeated call must stop here, since the Process below is already released.
            if (disposed) return;
            disposed = true;
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: false);
            }
            catch (Exception e)
            {
                Log.Warning($"{purpose}: could not end {process.StartInfo.FileName}: {e.Message}");
            }
            finally
            {
                process.Dispose();
            }
        }
    }
}
