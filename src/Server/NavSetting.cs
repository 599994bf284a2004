namespace Zumvo.Server;

/// <summary>One activity banner: shown on the guide of game <see cref="Fid"/> (0: of every game).</summary>
public sealed record NavSetting(int Fid, string Name, string Icon, string Url);
