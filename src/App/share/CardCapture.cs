using System.Collections;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// Draws a share card into a render target over a few frames, reads back the card's rectangle and writes it
/// as a JPEG. One capture at a time: a request while one runs is refused. Lives on its own object, so the
/// page that asked can close meanwhile; the card is handed back (for the page to destroy) when the capture ends.
/// </summary>
public sealed class CardCapture : MonoSingleton<CardCapture>
{
    /// <summary>Width and height of the card's picture in canvas units, and the strip below it.</summary>
    public const int CardSize = 686;

    public const int StripHeight = 158;

    public const int JpegQuality = 92;

    private Coroutine? running;

    /// <summary>True while a capture runs.</summary>
    public bool Busy => running is { IsDone: false };

    /// <summary>The capture sizes in pixels for a screen of <paramref name="screenW"/> × <paramref name="screenH"/>
    /// showing a canvas of <paramref name="canvasW"/> × <paramref name="canvasH"/>: width, picture height, strip height.</summary>
    public static (int W, int H, int A) Size(float screenW, float screenH, float canvasW, float canvasH)
    {
        if (canvasW <= 0 || canvasH <= 0) return (0, 0, 0);
        return ((int)MathF.Floor(screenW / canvasW * CardSize), (int)MathF.Floor(screenH / canvasH * CardSize),
            (int)MathF.Floor(screenH / canvasH * StripHeight));
    }

    /// <summary>
    /// The rectangle to read, top-left origin, for a centre at <paramref name="centreY"/> pixels from the top:
    /// <paramref name="width"/> × (h + a) from centreY − h/2, clamped to the target's <paramref name="targetW"/> ×
    /// <paramref name="targetH"/> pixels (empty when nothing of it lies inside).
    /// </summary>
    public static (int X, int Y, int W, int H) ReadRect(int targetW, int targetH, int width, int h, int a, float centreY)
    {
        var top = (int)MathF.Floor(centreY) - h / 2;
        int x0 = Math.Clamp(0, 0, targetW), x1 = Math.Clamp(width, 0, targetW);
        int y0 = Math.Clamp(top, 0, targetH), y1 = Math.Clamp(top + h + a, 0, targetH);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Starts capturing <paramref name="card"/> into <paramref name="path"/>; <paramref name="done"/> gets the
    /// path written, or none on failure. False (and nothing started) while another capture runs.</summary>
    public bool Capture(UIShareImage card, string path, Action<string?> done)
    {
        if (Busy)
        {
            Log.Info("share: a capture is already running");
            return false;
        }
        running = StartCoroutine(Run(card, path, done));
        return true;
    }

    private IEnumerator Run(UIShareImage card, string path, Action<string?> done)
    {
        var graphics = World.GetService<IGraphics>();
        if (graphics is null || card.Canvas is not { } canvas || card.Destroyed)
        {
            Log.Warning("share: no graphics or card to capture");
            done(null);
            yield break;
        }
        // The card is drawn at one pixel per canvas unit: the canvas is the "screen" of the capture.
        var screen = Canvas.ReferenceSize;
        var (w, h, a) = Size(screen.X, screen.Y, screen.X, screen.Y);
        Log.Info($"获取截图大小：{w}x{h}");
        IRenderTarget? target = null;
        try
        {
            target = graphics.CreateRenderTarget(w, (int)screen.Y);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error("share: render target not made: " + e.Message);
        }
        if (target is null)
        {
            done(null);
            yield break;
        }
        byte[]? rgba = null;
        var size = (W: 0, H: 0);
        try
        {
            var centreY = 0f;
            var wasActive = card.GameObject.ActiveSelf;
            target.Render(Color.White, renderer =>
            {
                card.GameObject.SetActive(true);
                LayoutSystem.Rebuild(card.GameObject);
                new UiRenderSystem().DrawLayer(canvas, renderer);
                if (card.shareImg is { } img) centreY = img.ScreenBounds.Y + img.ScreenBounds.Height / 2;
                card.GameObject.SetActive(wasActive);
            });
            yield return null;
            Log.Info("图片中心点坐标:" + centreY);
            var rect = ReadRect(target.Width, target.Height, w, h, a, centreY);
            if (rect.W > 0 && rect.H > 0)
            {
                var all = target.ReadPixels();
                if (all.Length == target.Width * target.Height * 4)
                {
                    rgba = new byte[rect.W * rect.H * 4];
                    for (var row = 0; row < rect.H; row++)
                    {
                        Buffer.BlockCopy(all, ((rect.Y + row) * target.Width + rect.X) * 4, rgba, row * rect.W * 4, rect.W * 4);
                    }
                    size = (rect.W, rect.H);
                }
            }
            Log.Info($"实际截图大小：{size.W}x{size.H}");
            yield return null;
        }
        finally
        {
            target.Dispose();
        }
        yield return null;
        done(rgba is null ? null : Write(graphics, rgba, size.W, size.H, path));
    }

    private static string? Write(IGraphics graphics, byte[] rgba, int w, int h, string path)
    {
        try
        {
            var jpeg = graphics.Encode(rgba, w, h, ImageFormat.Jpeg, JpegQuality);
            if (jpeg.Length == 0) return null;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, jpeg);
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error("share: image not written: " + e.Message);
            return null;
        }
    }
}
