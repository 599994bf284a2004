namespace Zumvo.Engine.Raylib.Tests;

/// <summary>Raylib holds one window per process: tests that open it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Raylib window";
}
