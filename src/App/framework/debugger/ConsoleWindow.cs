/*
 * Keeps a bounded log history for the debugger and draws it as a filtered, scrollable list with a
 * detail pane. Initialize registers the window as a log sink, after which Write adds lines under a
 * lock, adjusts the level counts and raises a version number; Close ends the intake. The drawing
 * side calls Refresh, which compares that version with the one last shown and takes a new filtered
 * snapshot only when they differ. OnDraw then works from the snapshot without holding the lock, so
 * logging threads wait only for short queue operations.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The debugger's log console: takes every log line from any thread into a queue of at most
/// <see cref="MaxLogNodes"/> (the oldest go first), counts them by level and lists them with filters, following the
/// end while "Lock Scroll" is on. The drawn list is rebuilt only when lines or filters changed, never copied each pass.
/// </summary>
public sealed class ConsoleWindow : IDebuggerWindow, ILogSink
{
    /// <summary>Most lines held.</summary>
    public const int MaxLogNodes = 1000;

    /// <summary>Height of one line in window units.</summary>
    public const float logHeight = 16;

    public const string dateTimeFormat = "[HH:mm:ss.fff]";

    /// <summary>
    /// Guards logNodes, the three counts and version, which Write changes from whichever thread
    /// logs. They change together under it, so the counts match the queue whenever the lock is
    /// free.
    /// </summary>
    private readonly object locker = new();
    private readonly Queue<LogNode> logNodes = new();
    private long version;
    /// <summary>
    /// The version that tempLogNodes was built from. Since version starts at 0 and only rises, -1
    /// can't match it and so forces a rebuild.
    /// </summary>
    private long shownVersion = -1;
    private LogNode[] tempLogNodes = [];
    private Func<DateTime> now = () => DateTime.Now;

    private int logCount, warningCount, errorCount;
    private float scroll;

    // Drawn texts, made once per line, per count and per selection.
    private static readonly ConditionalWeakTable<LogNode, string>.CreateValueCallback MakeLine =
        n => n.LogTime.ToString(dateTimeFormat, CultureInfo.InvariantCulture) + " " + Flat(n.LogMsg);
    /// <summary>
    /// Holds its keys weakly, so a cached text does not keep a line in memory after the queue,
    /// snapshot and selection have let go of it.
    /// </summary>
    private readonly ConditionalWeakTable<LogNode, string> lines = [];
    private (int Info, int Warning, int Error) countsShown = (-1, -1, -1);
    private string infoLabel = "", warningLabel = "", errorLabel = "";
    private LogNode? detailOf;
    private string detail1 = "", detail2 = "", detail3 = "";

    public bool lockScroll = true;
    public bool logFilter = true;
    public bool warningFilter = true;
    public bool errorFilter = true;

    public LogNode? selectedNode { get; private set; }

    /// <summary>Lines held now.</summary>
    public int Count
    {
        get { lock (locker) return logNodes.Count; }
    }

    /// <summary>Lines held by level: information (debug and info), warning, error.</summary>
    public (int Info, int Warning, int Error) Counts
    {
        get { lock (locker) return (logCount, warningCount, errorCount); }
    }

    /// <summary>The lines the list shows now (after the filters), oldest first.</summary>
    public IReadOnlyList<LogNode> Shown
    {
        get
        {
            Refresh();
            return tempLogNodes;
        }
    }

    /// <summary>First line drawn, given the list's scroll position.</summary>
    public int FirstVisible(int visible) => Math.Clamp((int)(scroll / logHeight), 0, Math.Max(0, tempLogNodes.Length - visible));

    public void Initialize(DebuggerComponent debugger)
    {
        // Set before the sink is added, so that lines arriving through it are stamped with the
        // debugger's clock.
        now = debugger.LocalNow;
        Log.AddSink(this);
    }

    public void Close() => Log.RemoveSink(this);

    public void Write(LogLevel level, string message)
    {
        // A null message is stored as empty text, because Flat and the length test in OnDraw use
        // it without a null check.
        var node = new LogNode(now(), level, message ?? "", "");
        lock (locker)
        {
            logNodes.Enqueue(node);
            Tally(node, +1);
            // One line comes in per call, so removing at most one keeps the limit: the 1001st line
            // pushes out the oldest, whose level count drops by one.
            if (logNodes.Count > MaxLogNodes) Tally(logNodes.Dequeue(), -1);
            version++;
        }
    }

    /// <summary>Empties the queue and the selection.</summary>
    public void ClearAll()
    {
        lock (locker)
        {
            logNodes.Clear();
            logCount = warningCount = errorCount = 0;
            version++;
        }
        selectedNode = null;
    }

    public void OnUpdate(float time, float realTime) { }

    public void OnDraw(DebugGui gui, float x, float y, float width, float height)
    {
        Refresh();
        var counts = Counts;
        if (counts != countsShown)
        {
            countsShown = counts;
            infoLabel = "Info (" + N(counts.Info) + ")";
            warningLabel = "Warning (" + N(counts.Warning) + ")";
            errorLabel = "Error (" + N(counts.Error) + ")";
        }
        if (gui.Button("Clear All", x, y, 70, 20)) ClearAll();
        lockScroll = gui.Toggle("Lock Scroll", lockScroll, x + 76, y, 80, 20);
        var fw = (width - 8) / 3;
        var filters = (logFilter, warningFilter, errorFilter);
        logFilter = gui.Toggle(infoLabel, logFilter, x, y + 24, fw, 20);
        warningFilter = gui.Toggle(warningLabel, warningFilter, x + fw + 4, y + 24, fw, 20);
        errorFilter = gui.Toggle(errorLabel, errorFilter, x + 2 * (fw + 4), y + 24, fw, 20);
        // A filter change leaves version untouched, so the snapshot has to be marked stale by
        // hand.
        if (filters != (logFilter, warningFilter, errorFilter)) shownVersion = -1;

        var detail = selectedNode is null ? 0 : 84f;
        var top = y + 50;
        var listHeight = height - 50 - detail;
        gui.Rect(x, top, width, listHeight, DebugGui.Bar);
        var visible = Math.Max(1, (int)(listHeight / logHeight));
        // Clear All or a filter may have changed the list since the first Refresh, and the scroll
        // range below depends on the new length.
        Refresh();
        // The scroll offset that puts the last line at the bottom: with 100 lines and 12 visible
        // it is 88 * 16 = 1408, and FirstVisible then gives 88.
        var max = Math.Max(0, tempLogNodes.Length - visible) * logHeight;
        if (lockScroll) scroll = max;
        scroll = Math.Clamp(scroll, 0, max);
        var first = FirstVisible(visible);
        for (var i = first; i < Math.Min(tempLogNodes.Length, first + visible); i++)
        {
            var node = tempLogNodes[i];
            var ly = top + (i - first) * logHeight;
            if (ReferenceEquals(node, selectedNode)) gui.Rect(x, ly, width, logHeight, DebugGui.Control);
            gui.Label(lines.GetValue(node, MakeLine), x + 4, ly + 2, ColorOf(node.LogType), DebugGui.FontSize, width - 8);
            if (gui.Take(x, ly, width, logHeight))
            {
                selectedNode = node;
                // Following the end would move the chosen line away as new ones arrive.
                lockScroll = false;
            }
        }
        if (selectedNode is { } selected)
        {
            // The texts are rebuilt only for a different node. The selection holds the node
            // itself, so its details stay readable after the line has left the queue.
            if (!ReferenceEquals(selected, detailOf))
            {
                detailOf = selected;
                detail1 = Flat(selected.LogMsg);
                // A message of 75 characters shows its last 15 here, as the first row is cut to
                // the window's width; one of 60 or fewer leaves the row to the stack trace.
                detail2 = selected.LogMsg.Length > 60 ? Flat(selected.LogMsg[60..]) : selected.StackTrace;
                detail3 = selected.LogType + " " + selected.LogTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            }
            gui.Box(x, top + listHeight + 4, width, detail - 4, DebugGui.Control);
            gui.Label(detail1, x + 6, top + listHeight + 10, DebugGui.TextColor, DebugGui.FontSize, width - 12);
            gui.Label(detail2, x + 6, top + listHeight + 28, DebugGui.Dim, DebugGui.FontSize, width - 12);
            gui.Label(detail3, x + 6, top + listHeight + 50, DebugGui.Dim, DebugGui.FontSize - 1, width - 12);
        }
    }

    /// <summary>Scrolls the list by <paramref name="lines"/> (positive: towards the end); turns "Lock Scroll" off when moving up.</summary>
    public void ScrollBy(float lines)
    {
        if (lines < 0) lockScroll = false;
        // May run past either end; the next OnDraw clamps it, or replaces it with the end position
        // while lockScroll is on.
        scroll += lines * logHeight;
    }

    /// <summary>Sets the filters (the counts are not affected).</summary>
    public void SetFilters(bool info, bool warning, bool error)
    {
        (logFilter, warningFilter, errorFilter) = (info, warning, error);
        shownVersion = -1;
    }

    private void Refresh()
    {
        lock (locker)
        {
            // Version check and copy share one lock, so a line written meanwhile raises version
            // afterwards and is picked up by the next call.
            if (shownVersion == version) return;
            shownVersion = version;
            tempLogNodes = logNodes.Where(n => Passes(n.LogType)).ToArray();
        }
    }

    private bool Passes(LogLevel level) => level switch
    {
        LogLevel.Warning => warningFilter,
        LogLevel.Error => errorFilter,
        _ => logFilter,
    };

    /// <summary>
    /// Must group levels as Passes does, or a filter button's count would disagree with the lines
    /// it hides.
    /// </summary>
    private void Tally(LogNode node, int by)
    {
        switch (node.LogType)
        {
            case LogLevel.Warning: warningCount += by; break;
            case LogLevel.Error: errorCount += by; break;
            default: logCount += by; break;
        }
    }

    private static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Warning => DebugGui.Warning,
        LogLevel.Error => DebugGui.Error,
        _ => DebugGui.TextColor,
    };

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps a message on a single row: "a\r\nb" becomes "a b".
    /// </summary>
    private static string Flat(string text) => text.ReplaceLineEndings(" ");
}
