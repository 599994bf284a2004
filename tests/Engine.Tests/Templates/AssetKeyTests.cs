/*
 * Pins down which asset keys are well formed, and which part of the problem text each malformed
 * key produces.
 */
namespace Zumvo.Engine.Tests.Templating;

public class AssetKeyTests
{
    /// <summary>
    /// A ".." inside a longer segment, as in "a..b.png", is accepted; only a whole segment equal to
    /// ".." is refused.
    /// </summary>
    [Theory]
    [InlineData("Assets/a.png")]
    [InlineData("Assets/Resources/UI/UI ShortTip.prefab")]
    [InlineData("Assets/Games/Rope/Audios/jump1.mp3")]
    [InlineData("Assets/中文/图 片.svg")]
    [InlineData("Assets/a..b.png")]
    public void WellFormedKeysAreAccepted(string key) => Assert.True(AssetKey.TryValidate(key, out _));

    /// <summary>
    /// The reason is matched as a substring, so each row shows which rule refused the key. A
    /// trailing slash counts as an empty last segment, and the prefix check is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("assets/a.png", "does not start with")]
    [InlineData("Assets", "does not start with")]
    [InlineData("/Assets/a.png", "does not start with")]
    [InlineData("C:/Assets/a.png", "does not start with")]
    [InlineData("Assets\\UI\\a.png", "backslash")]
    [InlineData("Assets/../secret.txt", "\"..\" segment")]
    [InlineData("Assets/UI/..", "\"..\" segment")]
    [InlineData("Assets/./a.png", "\".\" segment")]
    [InlineData("Assets//a.png", "empty path segment")]
    [InlineData("Assets/UI/", "empty path segment")]
    [InlineData("Assets/a:b.png", "':'")]
    [InlineData("Assets/a\nb.png", "control character")]
    public void MalformedKeysAreRefusedWithAReason(string? key, string reason)
    {
        Assert.False(AssetKey.TryValidate(key, out var problem));
        Assert.Contains(reason, problem);
    }
}
