namespace Zumvo.Engine;

/// <summary>An off-screen canvas: draw into it, then read it back or use it as a texture.</summary>
public interface IRenderTarget : ITexture
{
    /// <summary>Draws into the target: the renderer given to <paramref name="draw"/> works in its pixels
    /// (origin top-left), after clearing it to <paramref name="clear"/>.</summary>
    void Render(Color clear, Action<IUiRenderer> draw);

    /// <summary>Reads the pixels back as RGBA, rows top to bottom.</summary>
    byte[] ReadPixels();
}
