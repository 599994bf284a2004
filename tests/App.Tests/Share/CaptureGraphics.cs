/*
 * Lets code that draws into a render target, reads it back and encodes it run without a graphics
 * device. Fonts, images and dynamic textures come from the headless graphics inside; render
 * targets are its own. The targets report to their owner, so a test can see which sizes were asked
 * for, how often they were drawn and whether all were disposed.
 */
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Share;

/// <summary>Headless graphics whose render targets can be drawn and read: every pixel reads back opaque grey,
/// and "JPEG" encoding writes the size it was given.</summary>
internal sealed class CaptureGraphics : IGraphics
{
    private readonly HeadlessGraphics inner = new();

    public List<(int W, int H)> Targets { get; } = [];
    public int Draws { get; private set; }
    public int LiveTargets { get; private set; }
    public int LiveImages => inner.LiveImages;

    public IFont DefaultFont => inner.DefaultFont;
    public IFont BoldFont => inner.BoldFont;
    public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name) => inner.LoadImage(encoded, name);
    public ITexture? LoadSvg(string svg, int width, int height, string name) => inner.LoadSvg(svg, width, height, name);
    public IDynamicTexture CreateDynamicTexture(int width, int height) => inner.CreateDynamicTexture(width, height);

    public IRenderTarget CreateRenderTarget(int width, int height)
    {
        Targets.Add((width, height));
        LiveTargets++;
        return new Target(this, width, height);
    }

    /// <summary>
    /// The bytes are readable text: a 10 by 20 image read back in full ends in "10x20 800", so a
    /// test can check size and data length.
    /// </summary>
    public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90) =>
        System.Text.Encoding.ASCII.GetBytes($"{format} {width}x{height} {rgba.Length}");

    public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded) => null;

    private sealed class Target(CaptureGraphics owner, int width, int height) : IRenderTarget
    {
        public int Width => width;
        public int Height => height;

        public void Render(Color clear, Action<IUiRenderer> draw)
        {
            owner.Draws++;
            // The draw callback runs at once, with a renderer of the target's size that discards
            // its calls, so layout and drawing code is still executed.
            draw(new NullRenderer(width, height));
        }

        public byte[] ReadPixels() => Enumerable.Repeat((byte)128, width * height * 4).ToArray();

        /// <summary>
        /// Takes one off the live count per call, so the count is right only if each target is
        /// disposed once.
        /// </summary>
        public void Dispose() => owner.LiveTargets--;
    }

    private sealed class NullRenderer(int width, int height) : IUiRenderer
    {
        public (float Width, float Height) Size => (width, height);
        public void DrawTriangles(ITexture? texture, ReadOnlySpan<UiVertex> vertices) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
