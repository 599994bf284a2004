namespace Zumvo.Server;

/// <summary>
/// The activity banners and game-card labels that "/api/index" lists. Only https addresses on
/// <see cref="AllowedHosts"/> are ever listed; other entries are dropped with a log line at start.
/// </summary>
public sealed class IndexSettings
{
    /// <summary>Host names that banner, icon and label addresses may point at (compared without case).</summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];

    /// <summary>Activity banners of the game guides.</summary>
    public IReadOnlyList<NavSetting> Nav { get; init; } = [];

    /// <summary>Labels of the lobby's game cards.</summary>
    public IReadOnlyList<LabelSetting> Labels { get; init; } = [];
}
