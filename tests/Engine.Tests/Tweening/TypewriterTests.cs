/*
 * Checks which strings a typewriter tween shows and when. Both tests collect its output through
 * the setter callback while stepping a harness.
 */
namespace Zumvo.Engine.Tests.Tweening;

public class TypewriterTests
{
    private const double Frame = 1.0 / 64;

    /// <summary>
    /// Expected values list each successive string. Open tags are closed in partial text so that
    /// markup stays balanced, tags take no step of their own, and spaces do. A lone "&lt;" counts
    /// as a character, while a surrogate pair, a combining accent or an emoji with a modifier
    /// appears whole.
    /// </summary>
    public static TheoryData<string, string[]> Texts() => new()
    {
        { "abc", ["a", "ab", "abc"] },
        { "1<2", ["1", "1<", "1<2"] },
        { "<b>Hi</b>", ["<b>H</b>", "<b>Hi</b>"] },
        {
            "a<color=#FF0000>b\U0001F600</color>c",
            ["a", "a<color=#FF0000>b</color>", "a<color=#FF0000>b\U0001F600</color>", "a<color=#FF0000>b\U0001F600</color>c"]
        },
        {
            "休息<color=#FF8933><size=120> 9 </size></color>秒",
            [
                "休", "休息", "休息<color=#FF8933><size=120> </size></color>", "休息<color=#FF8933><size=120> 9</size></color>",
                "休息<color=#FF8933><size=120> 9 </size></color>", "休息<color=#FF8933><size=120> 9 </size></color>秒",
            ]
        },
        { "e\u0301\U0001F44D\U0001F3FDx", ["e\u0301", "e\u0301\U0001F44D\U0001F3FD", "e\u0301\U0001F44D\U0001F3FDx"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void RevealsWholeCharactersAndWholeTags(string text, string[] expected)
    {
        var h = new Harness();
        var shown = new List<string>();
        Tweens.Typewriter(h.World, text, 1f, shown.Add);
        h.Step(80, Frame);
        // Comparing the whole list also rules out repeated strings and an empty first one.
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void EachCharacterAppearsAsItsShareOfTheTimeBegins()
    {
        var h = new Harness();
        var text = "";
        Tweens.Typewriter(h.World, "abcd", 2f, s => text = s);
        h.Step(1, Frame);
        Assert.Equal("a", text);
        // Each letter owns 0.5 s. At exactly 1 s two shares have passed and the third has not
        // begun, so "c" needs one more frame.
        h.Step(63, Frame); // 1 s
        Assert.Equal("ab", text);
        h.Step(1, Frame);
        Assert.Equal("abc", text);
        h.Step(64, Frame);
        Assert.Equal("abcd", text);
    }
}
