namespace Zumvo.Engine;

/// <summary>
/// A way from state <see cref="From"/> (none: from any other state) to <see cref="To"/>, taken when all
/// <see cref="Conditions"/> hold and, with an <see cref="ExitTime"/>, once the source state has played that many
/// clip lengths since it was entered (1: its end). The poses cross-fade over <see cref="Duration"/> seconds of the animator's clock.
/// </summary>
public sealed record AnimatorTransition3D(string? From, string To, AnimatorCondition3D[] Conditions, float? ExitTime = null, float Duration = 0f);
