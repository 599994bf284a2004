namespace Zumvo.Engine;

/// <summary>A named event at <paramref name="NormalizedTime"/> (0..1) of a state's clip, with an optional callback run when it is raised.</summary>
public sealed record AnimatorEvent3D(string Name, float NormalizedTime, Action? Callback = null);
