namespace Zumvo.Engine;

/// <summary>
/// Stored preferences: integers, floats and strings by key, kept across runs; registered as a world service.
/// A getter answers its default when the key is missing or holds another kind of value (an integer reads as
/// a float, a whole float as an integer). Setters take effect at once; <see cref="Save"/> makes them last.
/// Main thread only; no member throws.
/// </summary>
public interface IPreferences
{
    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The number under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a finite float under <paramref name="key"/>; NaN or an infinity is refused with a log line.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a text under <paramref name="key"/>, replacing any value.</summary>
    void SetString(string key, string value);

    /// <summary>True when some value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every stored value (a store that cannot list its keys only logs that it cannot).</summary>
    void DeleteAll() => Log.Warning("preferences: this store cannot remove every value");

    /// <summary>Writes the values to lasting storage; false, with a log line, when that failed (the values stay in memory).</summary>
    bool Save();
}
