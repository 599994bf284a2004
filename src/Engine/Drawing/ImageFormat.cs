namespace Zumvo.Engine;

/// <summary>Encoded image formats.</summary>
public enum ImageFormat
{
    Png,
    Jpeg,
}
