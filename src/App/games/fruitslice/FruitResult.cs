using System.Globalization;

namespace Game.FruitSlice;

/// <summary>The figures of a fruit-slice result card, computed from the game's mode, catches, score, time and target.</summary>
public readonly record struct FruitResult(
    int Kills, int Score, int Calories, int Duration, float Progress,
    string Time, string PatternTips, string BigFigure, string TargetLine)
{
    /// <summary>
    /// Calories are a tenth of the catches rounded half to even; the duration is the whole seconds of
    /// <paramref name="onceTime"/>. Target: the catches big, the target beneath, progress catches / target.
    /// Arcade: minutes and seconds big, the catches beneath, progress 0.
    /// </summary>
    public static FruitResult Of(GameModel mode, int kills, int score, float onceTime, int target)
    {
        var duration = (int)MathF.Floor(float.IsFinite(onceTime) ? MathF.Max(0f, onceTime) : 0f);
        var calories = (int)Math.Round(kills * 0.1m, MidpointRounding.ToEven);
        var time = UITarget.getTime(duration);
        if (mode == GameModel.Target)
        {
            return new FruitResult(kills, score, calories, duration,
                target > 0 ? Math.Clamp((float)kills / target, 0f, 1f) : 0f,
                time, "捕捉数", Number(kills),
                "<size=24>本次目标 </size>" + Number(target) + "<size=24> 个</size>");
        }
        var minutes = duration / 60 % 60;
        var seconds = duration % 60;
        return new FruitResult(kills, score, calories, duration, 0f, time, "坚持时长 ",
            Number(minutes) + "<Size=44> 分 </Size>" + Number(seconds) + "<Size=44> 秒 </Size>",
            "<size=24>捕捉数 </size>" + Number(kills) + "<size=24> 个</size>");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
