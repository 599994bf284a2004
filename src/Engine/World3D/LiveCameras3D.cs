namespace Zumvo.Engine;

/// <summary>How many <see cref="Camera3D"/>s of a world are enabled; a world without one skips the 3D pass.</summary>
internal sealed class LiveCameras3D
{
    public int Count;
}
