namespace Zumvo.Detector.Tests.Fixtures;

/// <summary>The pose model files that ./zumvo fetches and converts into .cache/models of the repository.</summary>
internal static class PoseModelFiles
{
    public const string Name = "movenet-lightning";

    /// <summary>The repository root (the folder of Zumvo.slnx above the test's output folder).</summary>
    public static string Root { get; } = FindRoot();

    public static string Folder => Path.Combine(Root, ".cache", "models");

    /// <summary>The converted ONNX model; fails the test with the set-up step when it is missing.</summary>
    public static string Onnx => Require(Path.Combine(Folder, Name + ".onnx"));

    /// <summary>The TFJS graph model (model.json; its weights lie next to it).</summary>
    public static string Tfjs => Require(Path.Combine(Folder, Name + ".json"));

    private static string Require(string path)
    {
        if (!File.Exists(path)) Assert.Fail($"{path} is missing: ./zumvo test fetches and converts the pose model before the tests");
        return path;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zumvo.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Zumvo.slnx not found above " + AppContext.BaseDirectory);
    }
}
