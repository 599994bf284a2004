namespace Zumvo.Engine;

/// <summary>
/// Keyframes for one child transform, found by its slash-separated path of names below the animator's object
/// ("" is the object itself). Position and scale tracks have 3 components; rotation is Euler degrees
/// ([x, y, z], z turned first, then x, then y), interpolated per angle, or with 4 components a quaternion
/// [x, y, z, w], interpolated per component and normalised (keep neighbouring keys on the same side, dot ≥ 0).
/// A missing track leaves that value at rest.
/// </summary>
public sealed record TransformCurve3D(string Path, KeyTrack? Position = null, KeyTrack? Rotation = null, KeyTrack? Scale = null);
