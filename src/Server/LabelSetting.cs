namespace Zumvo.Server;

/// <summary>The lobby label image of one game.</summary>
public sealed record LabelSetting(int Fid, string LabelImage);
