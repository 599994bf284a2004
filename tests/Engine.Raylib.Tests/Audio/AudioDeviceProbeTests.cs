/*
 * Checks when the sound device is tried: "off" or "0" forbids it and "on" forces it, while other
 * settings leave Linux needing a sound server or a card.
 */
namespace Zumvo.Engine.Raylib.Tests.Audio;

public class AudioDeviceProbeTests
{
    [Theory]
    [InlineData("off", true, true, true, false)]
    [InlineData(" OFF ", false, true, true, false)]
    [InlineData("0", true, true, true, false)]
    [InlineData("on", true, false, false, true)]
    [InlineData(null, true, false, false, false)]
    [InlineData("", true, false, false, false)]
    [InlineData(null, true, true, false, true)]
    [InlineData(null, true, false, true, true)]
    [InlineData(null, false, false, false, true)]
    [InlineData("maybe", true, false, false, false)]
    public void TriesTheDeviceOnlyWhereThereCanBeOne(string? setting, bool isLinux, bool server, bool card, bool tries)
    {
        Assert.Equal(tries, AudioDeviceProbe.Decide(setting, isLinux, server, card, out var reason));
        // The reason is empty exactly when the device is to be tried.
        Assert.Equal(tries, reason.Length == 0);
    }
}
