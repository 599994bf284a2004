namespace Zumvo.Desktop.Host;

/// <summary>The desktop systems the host knows ways around.</summary>
internal enum HostOs
{
    Other,
    Linux,
    Windows,
    MacOS,
}
