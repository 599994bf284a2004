namespace Zumvo.Engine.Raylib;

/// <summary>
/// Decides whether to start the sound device at all. On Linux without a sound card or a sound server
/// (CI under Xvfb) the audio library only fills stderr with errors before failing, so that case is caught
/// beforehand. ZUMVO_AUDIO=off skips the device; ZUMVO_AUDIO=on always tries it.
/// </summary>
internal static class AudioDeviceProbe
{
    /// <summary>The environment variable that turns sound off ("off") or forces a try ("on").</summary>
    public const string Variable = "ZUMVO_AUDIO";

    /// <summary>True when the device is worth starting on this machine; otherwise false with the reason.</summary>
    public static bool ShouldTry(out string reason) =>
        Decide(Environment.GetEnvironmentVariable(Variable), OperatingSystem.IsLinux(), HasSoundServer(), HasSoundCard(), out reason);

    /// <summary>The decision from the facts gathered by <see cref="ShouldTry"/>.</summary>
    public static bool Decide(string? setting, bool isLinux, bool hasSoundServer, bool hasSoundCard, out string reason)
    {
        reason = "";
        switch (setting?.Trim().ToLowerInvariant())
        {
            case "off" or "0" or "false" or "none":
                reason = $"{Variable}={setting}";
                return false;
            case "on" or "1" or "true":
                return true;
        }
        if (!isLinux || hasSoundServer || hasSoundCard) return true;
        reason = "no sound card in /dev/snd and no sound server";
        return false;
    }

    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }

    private static bool HasSoundCard()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
