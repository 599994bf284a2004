namespace Zumvo.SoundSynth.Tests;

/// <summary>Runs the tool once into a temporary assets folder; the tests read what it wrote.</summary>
public sealed class SynthesisedSounds : IDisposable
{
    public SynthesisedSounds()
    {
        Manifest = Path.Combine(Folder, "sounds.manifest");
        ExitCode = Program.Run([Folder, "--manifest", Manifest]);
    }

    public string Folder { get; } = Directory.CreateTempSubdirectory("zumvo-sounds-").FullName;

    public string Manifest { get; }

    public int ExitCode { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
