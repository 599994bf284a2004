namespace Zumvo.Server.Api;

/// <summary>Game identifiers on the wire (<c>fid</c>).</summary>
internal static class Games
{
    public const int Rope = 1001;
    public const int FruitSlice = 1002;
    public const int Squat = 1003;

    public static bool IsGame(int fid) => fid is Rope or FruitSlice or Squat;
}
