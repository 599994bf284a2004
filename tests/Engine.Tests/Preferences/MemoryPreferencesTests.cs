/*
 * Checks the in-memory preferences store: what the three typed getters answer for a value of
 * another kind, and that a deleted key falls back to the default.
 */
namespace Zumvo.Engine.Tests.Preferences;

public class MemoryPreferencesTests
{
    /// <summary>
    /// A row holds a write to key "k" and the answers expected from the int, float and string
    /// getters, where −1 and "dflt" mean the default. A float of 3 also reads as the int 3, but 0.5
    /// does not, and the text "12" is not parsed as a number.
    /// </summary>
    public static TheoryData<string, Action<IPreferences>, int, float, string> Stored() => new()
    {
        { "an integer", p => p.SetInt("k", 7), 7, 7f, "dflt" },
        { "a whole float", p => p.SetFloat("k", 3f), 3, 3f, "dflt" },
        { "a fraction", p => p.SetFloat("k", 0.5f), -1, 0.5f, "dflt" },
        { "a text", p => p.SetString("k", "12"), -1, -1f, "12" },
        { "nothing", _ => { }, -1, -1f, "dflt" },
        { "a refused NaN", p => p.SetFloat("k", float.NaN), -1, -1f, "dflt" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void GettersAnswerTheirDefaultForAnotherKindOfValue(string what, Action<IPreferences> store, int asInt, float asFloat, string asString)
    {
        var p = new MemoryPreferences();
        store(p);

        Assert.True((asInt, asFloat, asString) == (p.GetInt("k", -1), p.GetFloat("k", -1f), p.GetString("k", "dflt")), what);
    }

    [Fact]
    public void DeleteKeyRemovesTheValue()
    {
        var p = new MemoryPreferences();
        p.SetString("Token", "t");

        p.DeleteKey("Token");

        Assert.False(p.HasKey("Token"));
        Assert.Equal("none", p.GetString("Token", "none"));
    }
}
