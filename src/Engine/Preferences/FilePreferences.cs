using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>
/// Preferences kept in a JSON file (an object of key to number or text). Read once when made; written by
/// <see cref="Save"/> through a temporary file renamed over the old one, readable by the user only on Unix.
/// A file that is not such an object, or larger than <see cref="MaxFileBytes"/>, is logged, renamed aside
/// untouched as "&lt;file&gt;.bad-&lt;its last write time&gt;" and the store starts empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    /// <summary>Largest file read; the values the app stores take a few kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private bool dirty;

    /// <summary>Opens the store at <paramref name="path"/>; a missing file is an empty store.</summary>
    public FilePreferences(string path)
    {
        Path = path;
        Read();
        Changed += () => dirty = true;
    }

    /// <summary>The file the values live in.</summary>
    public string Path { get; }

    /// <summary>Writes the file if a value changed since the last save; false, with a log line, when writing failed.</summary>
    public override bool Save()
    {
        if (!dirty) return true;
        var temp = Path + ".tmp";
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) is { } dir) Directory.CreateDirectory(dir);
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    Write(json);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"preferences: could not write {Path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the failure above is what gets reported */ }
            return false;
        }
    }

    private void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: json.WriteNumber(key, i); break;
                case float f: json.WriteNumber(key, f); break;
                case string s: json.WriteString(key, s); break;
            }
        }
        json.WriteEndObject();
    }

    private void Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                Log.Debug($"preferences: no file at {Path} yet");
                return;
            }
            var length = new FileInfo(Path).Length;
            if (length > MaxFileBytes)
            {
                SetAside($"{length} bytes, more than the {MaxFileBytes} read");
                return;
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"preferences: could not read {Path}: {e.Message}; starting with none");
            return;
        }

        try
        {
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        Load(p.Name, p.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i) && IsIntegerLiteral(p.Value.GetRawText()):
                        Load(p.Name, i);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetSingle(out var f) && float.IsFinite(f):
                        Load(p.Name, f);
                        break;
                    default:
                        Log.Warning($"preferences: ignored \"{p.Name}\" in {Path}: {p.Value.ValueKind} is not a number or a text");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
        }
    }

    private void SetAside(string problem)
    {
        try
        {
            // Named after the file's own last write, with a counter when an earlier bad file has that name.
            var stamp = File.GetLastWriteTimeUtc(Path).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var bad = $"{Path}.bad-{stamp}";
            for (var n = 2; File.Exists(bad); n++) bad = $"{Path}.bad-{stamp}-{n}";
            File.Move(Path, bad);
            Log.Error($"preferences: {Path} is corrupt ({problem}); kept as {bad}, starting with none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: {Path} is corrupt ({problem}) and could not be moved aside ({e.Message}); starting with none");
        }
    }

    private static bool IsIntegerLiteral(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
}
