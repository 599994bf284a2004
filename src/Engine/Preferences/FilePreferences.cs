using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>
/// Preferences kept in a JSON file (an object of key to number or text). Read once when made; written by
/// <see cref="Save"/> through a temporary file renamed over the old one, readable by the user only on Unix.
/// A file that is not such an object is logged, moved aside as "&lt;file&gt;.bad" and the store starts empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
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
        var bad = Path + ".bad";
        try
        {
            File.Move(Path, bad, overwrite: true);
            Log.Error($"preferences: {Path} is corrupt ({problem}); kept as {bad}, starting with none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: {Path} is corrupt ({problem}) and could not be moved aside ({e.Message}); starting with none");
        }
    }

    private static bool IsIntegerLiteral(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
}
