namespace Zumvo.Engine;

/// <summary>A camera the platform lists: its name and whether it faces the user.</summary>
public readonly record struct CameraDevice(string Name, bool IsFrontFacing);
