namespace Zumvo.Engine;

/// <summary>Preferences held in memory only (tests, and the store that <see cref="FilePreferences"/> fills).</summary>
public class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Raised after a value was stored or removed.</summary>
    internal event Action? Changed;

    /// <summary>The stored values (int, float or string), by key.</summary>
    internal IReadOnlyDictionary<string, object> Values => values;

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0) => Find(key) switch
    {
        int i => i,
        float f when f == MathF.Round(f) && f >= int.MinValue && f <= int.MaxValue => (int)f,
        _ => defaultValue,
    };

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f) => Find(key) switch
    {
        float f => f,
        int i => i,
        _ => defaultValue,
    };

    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "") => Find(key) as string ?? defaultValue;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Store(key, value);

    /// <inheritdoc />
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"preferences: refused to store {value} under \"{key}\"");
            return;
        }
        Store(key, value);
    }

    /// <inheritdoc />
    public void SetString(string key, string value)
    {
        if (value is null)
        {
            Log.Warning($"preferences: refused to store no text under \"{key}\"");
            return;
        }
        Store(key, value);
    }

    /// <inheritdoc />
    public bool HasKey(string key) => Find(key) is not null;

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        if (key is not null && values.Remove(key)) Changed?.Invoke();
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Changed?.Invoke();
    }

    /// <summary>Nothing to write for a store in memory: always true.</summary>
    public virtual bool Save() => true;

    /// <summary>Puts a value read from storage without marking the store changed.</summary>
    internal void Load(string key, object value) => values[key] = value;

    private object? Find(string key) => key is not null && values.TryGetValue(key, out var v) ? v : null;

    private void Store(string key, object value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("preferences: refused a value with an empty key");
            return;
        }
        values[key] = value;
        Changed?.Invoke();
    }
}
