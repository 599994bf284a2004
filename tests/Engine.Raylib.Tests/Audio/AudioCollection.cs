namespace Zumvo.Engine.Raylib.Tests.Audio;

/// <summary>Tests that open the process's one sound device run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection
{
    public const string Name = "Raylib audio";
}
