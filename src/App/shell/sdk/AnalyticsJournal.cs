using System.Text.Json;
using System.Text.RegularExpressions;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The usage events not yet taken by the server, kept in one file of JSON lines: each new event is appended (and the
/// file closed) at once, so a crash loses at most the line being written; an acknowledged batch is removed by
/// rewriting the file through a temporary copy. Lines that cannot be read are skipped with a log line. At
/// <see cref="MaxEvents"/> the oldest tenth is dropped. Without a usable file the events are kept in memory only.
/// Main thread only.
/// </summary>
public sealed partial class AnalyticsJournal
{
    /// <summary>Most events kept.</summary>
    public const int MaxEvents = 2000;

    /// <summary>Most attributes of one event; more are dropped.</summary>
    public const int MaxAttributes = 10;

    /// <summary>Longest attribute value; a longer one is cut.</summary>
    public const int MaxValueLength = 128;

    private static readonly HashSet<string> Kinds = new(StringComparer.Ordinal) { "event", "pageBegin", "pageEnd" };

    private readonly string? path;
    private readonly List<AnalyticsRecord> pending = [];

    private AnalyticsJournal(string? path) => this.path = path;

    /// <summary>The events waiting, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> Pending => pending;

    /// <summary>A journal kept only in memory.</summary>
    public static AnalyticsJournal InMemory() => new(null);

    /// <summary>Opens the journal at <paramref name="path"/> (created on the first event), reading what an earlier run left.</summary>
    public static AnalyticsJournal Open(string path)
    {
        var journal = new AnalyticsJournal(path);
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics journal " + path + " unreadable: " + e.Message);
            return journal;
        }
        var bad = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (ReadLine(lines[i]) is { } record) journal.pending.Add(record);
            else
            {
                bad++;
                Log.Warning($"analytics journal: line {i + 1} skipped: not an event");
            }
        }
        if (journal.pending.Count > MaxEvents) journal.pending.RemoveRange(0, journal.pending.Count - MaxEvents);
        if (bad > 0) journal.Rewrite();
        return journal;
    }

    /// <summary>A valid event name: letters, digits and '_', 1 to 64 characters.</summary>
    public static bool IsName(string? name) => name is not null && Name().IsMatch(name);

    /// <summary>Adds an event of <paramref name="kind"/>; an invalid name is refused with a log line, attributes beyond the caps are dropped or cut. False when refused.</summary>
    public bool Add(string kind, string name, IReadOnlyDictionary<string, string>? attributes, long timeMs)
    {
        if (!Kinds.Contains(kind) || !IsName(name))
        {
            Log.Error("analytics: event \"" + name + "\" not recorded: not a valid name");
            return false;
        }
        Dictionary<string, string>? attrs = null;
        foreach (var (key, value) in attributes ?? new Dictionary<string, string>())
        {
            if (!IsName(key) || key.Length > 32 || (attrs?.Count ?? 0) >= MaxAttributes)
            {
                Log.Warning("analytics: attribute \"" + key + "\" of " + name + " dropped");
                continue;
            }
            attrs ??= new Dictionary<string, string>(StringComparer.Ordinal);
            attrs[key] = value is { Length: > MaxValueLength } ? value[..MaxValueLength] : value ?? "";
        }
        var record = new AnalyticsRecord(Guid.NewGuid().ToString("N"), kind, name, attrs, Math.Max(0, timeMs));
        pending.Add(record);
        if (pending.Count > MaxEvents)
        {
            var drop = MaxEvents / 10;
            pending.RemoveRange(0, drop);
            Log.Warning($"analytics journal full: the {drop} oldest events dropped");
            Rewrite();
        }
        else
        {
            Append(record);
        }
        return true;
    }

    /// <summary>Removes the events with these ids (a batch the server took) and rewrites the file.</summary>
    public void Remove(IReadOnlyCollection<string> ids)
    {
        var set = ids as ISet<string> ?? new HashSet<string>(ids, StringComparer.Ordinal);
        if (pending.RemoveAll(r => set.Contains(r.id)) > 0) Rewrite();
    }

    private void Append(AnalyticsRecord record)
    {
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, JsonSerializer.Serialize(record) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics journal " + path + " not written: " + e.Message);
        }
    }

    private void Rewrite()
    {
        if (path is null) return;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var writer = new StreamWriter(temp, append: false))
            {
                foreach (var r in pending) writer.Write(JsonSerializer.Serialize(r) + "\n");
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics journal " + path + " not written: " + e.Message);
        }
    }

    private static AnalyticsRecord? ReadLine(string line)
    {
        AnalyticsRecord? r;
        try
        {
            r = JsonSerializer.Deserialize<AnalyticsRecord>(line);
        }
        catch (JsonException)
        {
            return null;
        }
        if (r is null || string.IsNullOrEmpty(r.id) || r.id.Length > 64 || r.kind is null || !Kinds.Contains(r.kind) || !IsName(r.name) || r.time < 0) return null;
        if (r.attributes is { } a && (a.Count > MaxAttributes || a.Any(p => !IsName(p.Key) || p.Key.Length > 32 || p.Value is null || p.Value.Length > MaxValueLength))) return null;
        return r;
    }

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex Name();
}
