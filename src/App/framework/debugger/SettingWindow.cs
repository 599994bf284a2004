using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The debugger's settings tab: the window scale, putting both windows back, and clearing the stored preferences,
/// which first says what goes with them (the sign-in token and the accepted agreement) and waits for a confirmation.
/// </summary>
public sealed class SettingWindow : IDebuggerWindow
{
    /// <summary>What "Clear PlayerPrefs" asks before doing it.</summary>
    public const string ClearWarning = "这会清除全部本地设置，包括登录凭证和用户协议的同意；下次启动要重新同意协议并登录。";

    public static readonly float[] Scales = [0.5f, 1.0f, 1.5f, 2.0f];

    private static readonly string[] ScaleLabels = [.. Scales.Select(s => s.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x")];

    private DebuggerComponent? debugger;
    private List<string> warningLines = [];
    private (float Width, float Scale) warningWrappedFor = (-1, -1);

    /// <summary>True while the clearing waits for its confirmation.</summary>
    public bool ConfirmingClear { get; private set; }

    public void Initialize(DebuggerComponent debugger) => this.debugger = debugger;

    public void OnUpdate(float time, float realTime) { }

    public void Close() => ConfirmingClear = false;

    /// <summary>"Clear PlayerPrefs": asks first.</summary>
    public void ClearPlayerPrefs() => ConfirmingClear = true;

    /// <summary>The confirmation: deletes every stored preference and saves. False when nothing was asked or there is no store.</summary>
    public bool ConfirmClear()
    {
        if (!ConfirmingClear) return false;
        ConfirmingClear = false;
        if (debugger!.World.GetService<IPreferences>() is not { } prefs) return false;
        prefs.DeleteAll();
        prefs.Save();
        Log.Warning("debugger: every stored preference was deleted (sign-in token and agreement included)");
        return true;
    }

    public void CancelClear() => ConfirmingClear = false;

    public void OnDraw(DebugGui gui, float x, float y, float width, float height)
    {
        var w = (width - 3 * 4) / 4;
        for (var i = 0; i < Scales.Length; i++)
        {
            var scale = Scales[i];
            if (gui.Button(ScaleLabels[i], x + i * (w + 4), y, w, 40, debugger!.windowScale == scale)) debugger.windowScale = scale;
        }
        if (gui.Button("Reset Window Setting", x, y + 48, width, 22)) debugger!.ResetWindows();
        if (!ConfirmingClear)
        {
            if (gui.Button("Clear PlayerPrefs", x, y + 76, width, 22)) ClearPlayerPrefs();
            return;
        }
        gui.Box(x, y + 76, width, 80, DebugGui.Bar);
        if (warningWrappedFor != (width, gui.Scale))
        {
            warningWrappedFor = (width, gui.Scale);
            warningLines = Wrap(gui, ClearWarning, width - 12);
        }
        var lines = warningLines;
        for (var i = 0; i < lines.Count; i++) gui.Label(lines[i], x + 6, y + 82 + i * 15, DebugGui.Warning);
        var half = (width - 16) / 2;
        if (gui.Button("确认清除", x + 6, y + 128, half, 22, on: true)) ConfirmClear();
        if (gui.Button("取消", x + 10 + half, y + 128, half, 22)) CancelClear();
    }

    private static List<string> Wrap(DebugGui gui, string text, float width)
    {
        var lines = new List<string>();
        var start = 0;
        for (var end = 1; end <= text.Length; end++)
        {
            if (gui.Measure(text[start..end]) <= width) continue;
            lines.Add(text[start..(end - 1)]);
            start = end - 1;
        }
        if (start < text.Length) lines.Add(text[start..]);
        return lines;
    }
}
