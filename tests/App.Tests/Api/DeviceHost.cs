/*
 * Answers the device questions from values a test sets beforehand, or throws from both device
 * calls once Fails is set, so that the API code can be tried with and without a working device.
 */
namespace Zumvo.Tests.Api;

/// <summary>A system host that only answers the device questions.</summary>
internal sealed class DeviceHost : QuietHost
{
    public string? DeviceId { get; set; } = "dev1";
    public Dictionary<string, string> Values { get; set; } = [];
    public string Network { get; set; } = "";
    public bool Fails { get; set; }

    public override string GetDeviceId() => Fails ? throw new InvalidOperationException("no device service") : DeviceId!;
    public override IReadOnlyDictionary<string, string> GetDeviceValue() => Fails ? throw new InvalidOperationException("no device service") : Values;
    public override string NetworkStatus => Network;
    public override int SdkLevel => 0;
}
