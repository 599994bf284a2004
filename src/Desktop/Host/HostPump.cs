using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>Gives the desktop host its turn on the main thread once per frame, with the world's real time.</summary>
internal sealed class HostPump(DesktopHost host) : Component
{
    protected override void Update() => host.Update(Time.RealNow);
}
