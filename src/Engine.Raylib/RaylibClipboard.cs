using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary><see cref="IClipboard"/> on the system clipboard through Raylib, in UTF-8. Needs the open window; main thread only.</summary>
public sealed unsafe class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public string? GetText()
    {
        var text = RL.GetClipboardText();
        if (text is null) return null;
        var s = Marshal.PtrToStringUTF8((nint)text);
        return string.IsNullOrEmpty(s) ? null : s;
    }

    /// <inheritdoc />
    public void SetText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes((text ?? "").Replace("\0", ""));
        var buffer = new byte[bytes.Length + 1];
        bytes.CopyTo(buffer, 0);
        fixed (byte* p = buffer) RL.SetClipboardText((sbyte*)p);
    }
}
