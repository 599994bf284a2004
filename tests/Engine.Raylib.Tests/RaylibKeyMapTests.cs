/*
 * Checks the map from engine keys to Raylib keys by sweeping the whole enum for missing or shared
 * targets and by pinning single keys at the ends of ranges.
 */
using Raylib_cs;

namespace Zumvo.Engine.Raylib.Tests;

public class RaylibKeyMapTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(RaylibKeyMap.ToRaylib).ToArray();

        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        // Equal counts mean that no two engine keys share a target.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        Assert.Equal(KeyboardKey.Null, RaylibKeyMap.ToRaylib(Key.None));
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F5, KeyboardKey.F5)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    public void RangesLineUp(Key key, KeyboardKey expected) => Assert.Equal(expected, RaylibKeyMap.ToRaylib(key));
}
