namespace Zumvo.Engine;

/// <summary>An image the backend can draw; sizes in pixels. Released with <see cref="IDisposable.Dispose"/>.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}
