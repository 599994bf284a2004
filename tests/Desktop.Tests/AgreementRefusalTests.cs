namespace Zumvo.Desktop.Tests;

/// <summary>The game started on a data folder, the user agreement refused with its button: the folder is left as it was.</summary>
[Collection("desktop window")]
public sealed class AgreementRefusalTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-refuse-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Canvas pixels (720 x 1280) of the agreement's 不同意并退出; without a hit the game would not end.
    private const string Script = """
        0 when UIAgree
        1 click 228 862
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RefusingTheAgreementLeavesTheDataFolderByteIdenticalAndStartsNoServer(bool usedBefore)
    {
        var data = Path.Combine(dir, "data");
        if (usedBefore)
        {
            // What an earlier run left before it was refused: a token and a device id, a log, a window size, the server's salt.
            Directory.CreateDirectory(Path.Combine(data, "logs"));
            Directory.CreateDirectory(Path.Combine(data, "server"));
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{\n  \"DeviceId\": \"0b58fe42043a4c9087ecb483f2b75873\",\n  \"Token\": \"d45abda7bb56b247\"\n}");
            File.WriteAllText(Path.Combine(data, "window-size.txt"), "600x1000\n");
            File.WriteAllText(Path.Combine(data, "logs", "zumvo.log"), "2026-01-02 03:04:05.678 INFO  zumvo starting\n");
            File.WriteAllText(Path.Combine(data, "server", "salt"), "abcdefghijklmnopqrstuvwxyz0");
        }
        var before = Snapshot(data);
        var script = Path.Combine(dir, "input.txt");
        File.WriteAllText(script, Script);

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", data, "--input-script", script);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("input script: UIAgree shown", output);
        Assert.DoesNotContain("in-process server at", output);
        Assert.Equal(before, Snapshot(data));
    }

    /// <summary>Every folder and file under <paramref name="root"/> with the files' bytes; none when it does not exist.</summary>
    private static string[]? Snapshot(string root)
    {
        if (!Directory.Exists(root)) return null;
        return Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(root, p) + (File.Exists(p) ? " " + Convert.ToHexString(File.ReadAllBytes(p)) : "/"))
            .ToArray();
    }
}
