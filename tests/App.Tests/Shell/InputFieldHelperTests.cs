/*
 * Exercises InputFieldHelper at two levels. The theory calls the static LimitText on plain
 * strings, so the counting rules are checked without a scene. The other test builds a field with
 * two labels in a TestWorld and changes its text, presses it and empties it, reading the cut text,
 * the active label and the field's height after each stage.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Tests.Shell;

public sealed class InputFieldHelperTests
{
    /// <summary>
    /// With the flag on, a Chinese character or an emoji costs two and a Latin letter one: "abc一二三"
    /// costs 3 + 6 = 9, and a fourth Chinese character would make 11. With it off, each whole
    /// character costs one.
    /// </summary>
    [Theory]
    [InlineData("一二三四五", true, "一二三四五")]
    [InlineData("一二三四五六", true, "一二三四五")]
    [InlineData("abcdefghij", true, "abcdefghij")]
    [InlineData("abcdefghijk", true, "abcdefghij")]
    [InlineData("abc一二三四五", true, "abc一二三")]
    [InlineData("abcdefgh😀", true, "abcdefgh😀")]
    [InlineData("abcdefghi😀", true, "abcdefghi")] // the emoji would pass the limit: dropped whole
    [InlineData("abcdefghi😀x", false, "abcdefghi😀")] // one character, never half a surrogate pair
    [InlineData("一二三四五六七八九十百", false, "一二三四五六七八九十")]
    [InlineData("abcdefghie\u0301", false, "abcdefghi")] // a letter with its accent is one character
    public void TextIsCutToTheLimitOfTen(string typed, bool isLimitChinese, string kept) =>
        Assert.Equal(kept, InputFieldHelper.LimitText(typed, 10, isLimitChinese));

    [Fact]
    public void ATypedChangeIsCutInTheFieldAndTheLabelsFloat()
    {
        var w = new TestWorld();
        var go = w.Scene.CreateObject("Field");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 112);
        var field = go.AddComponent<InputField>();
        var title = go.CreateChild("Title").AddComponent<RectTransform>();
        var little = go.CreateChild("Little").AddComponent<RectTransform>();
        var helper = go.AddComponent<InputFieldHelper>();
        helper.rectTitle = title;
        helper.rectTitleLittle = little;
        helper.limit = 10;
        helper.isLimitChinese = true;
        var pressed = 0;
        helper.onPointerDown += () => pressed++;
        w.Step();

        field.Text = "一二三四五六";
        Assert.Equal("一二三四五", field.Text);

        // A press swaps the large title for the little one and makes the field 36 units taller,
        // 112 to 148.
        helper.OnPointerDown(new PointerEventData());
        Assert.Equal((false, true, 148f, 1), (title.GameObject.ActiveSelf, little.GameObject.ActiveSelf, field.RectTransform.Height, pressed));

        // The field must be empty when it is deactivated for the large title and the height of 112
        // to return.
        field.Text = "";
        field.ActivateInputField();
        field.DeactivateInputField();
        Assert.Equal((true, false, 112f), (title.GameObject.ActiveSelf, little.GameObject.ActiveSelf, field.RectTransform.Height));
    }
}
