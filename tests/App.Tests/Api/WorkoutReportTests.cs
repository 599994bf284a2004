/*
 * Checks what Login posts when a workout starts, pauses or stops, and which start answer it keeps
 * as its record. Every test goes through a poster set as Login.Poster: the shared recorder keeps
 * the requests, while the two nested posters control when and what is answered. A start drops the
 * old record at once and fills it when its own answer arrives, an exit drops it, and a pause
 * leaves it alone.
 */
using Zumvo.Engine;
using Zumvo.Tests.Rope;

namespace Zumvo.Tests.Api;

public class WorkoutReportTests
{
    /// <summary>
    /// Answers a start within the call, with the id local-1, unless HoldAnswers is set; Deliver
    /// then releases the held answers.
    /// </summary>
    private readonly WorkoutRecorder api = new();
    private readonly Login Login = Login.Of(new World());

    public WorkoutReportTests() => Login.Poster = api;

    /// <summary>
    /// Keeps the fields in the order sent, so comparing with an array checks the order as well as
    /// the values.
    /// </summary>
    private string[] Fields(int i) => api.Sent[i].Fields.Select(f => $"{f.Key}={f.Value}").ToArray();

    /// <summary>
    /// Mode 2 with targets 100 and 5 gives "2,100,5"; without targets the mode stands alone, with
    /// no trailing comma.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 60 }, "1,60")]
    [InlineData(1, new int[0], "1")]
    [InlineData(2, new[] { 100, 5 }, "2,100,5")]
    public void StartStyleIsTheModeFollowedByTheTargets(int model, int[] values, string style)
    {
        Login.HttpStartGame(1003, model, values);
        Assert.Equal(["fid=1003", $"style={style}"], Fields(0));
        Assert.Equal("local-1", Login.StartId);
    }

    [Theory]
    [InlineData(1001, 50, new[] { "id=w1", "fid=1001", "calories=12000", "duration=90", "value=120" })]
    [InlineData(1002, 50, new[] { "id=w1", "fid=1002", "calories=12000", "duration=90", "value=120", "score=50" })]
    public void FiguresAreSentInOrderWithCaloriesInThousandthsAndScoreOnlyForFruitSlice(int fid, int score, string[] expected)
    {
        // HttpStopGame posts to the pause path and HttpExitGame to the stop path, with identical
        // fields. Both rows pass a score of 50, but only fid 1002 sends it, and 12 calories go out
        // as 12000.
        Login.HttpStopGame("w1", fid, 12, 90, 120, score);
        Login.HttpExitGame("w1", fid, 12, 90, 120, score);
        Assert.Equal(["/api/fit/pause", "/api/fit/stop"], api.Sent.Select(s => s.Path));
        Assert.Equal(expected, Fields(0));
        Assert.Equal(expected, Fields(1));
    }

    [Fact]
    public void NothingIsSentForAZeroCount()
    {
        // The fifth argument is the count. Neither 0 nor -1 is sent, although calories and
        // duration are well above zero.
        Login.HttpStopGame("w1", 1001, 500, 3600, 0, 0);
        Login.HttpExitGame("w1", 1001, 500, 3600, -1, 0);
        Assert.Empty(api.Sent);
    }

    [Theory]
    [InlineData("{\"code\":10,\"message\":\"no\"}", "开始游戏错误：no")]
    [InlineData("not json", "unreadable")]
    [InlineData("", "empty")]
    public void AFailedOrUnreadableStartLeavesNoRecord(string answer, string logged)
    {
        var poster = new CannedPoster(answer);
        Login.Poster = poster;
        // An old record is planted so that the null check proves it was cleared, not merely that
        // none was set.
        Login.startGameData = new StartGameData { data = new StartGameData.Data { id = "old" } };
        using var log = Log.Capture();
        Login.HttpStartGame(1001, 1, [60]);
        Assert.Null(Login.startGameData);
        Assert.True(log.Contains(logged));
    }

    [Fact]
    public void AStopForgetsTheStartRecordSoNoLaterReportLandsOnTheOldWorkout()
    {
        Login.HttpStartGame(1001, 1, [60]);
        Assert.Equal("local-1", Login.StartId);

        Login.HttpExitGame("local-1", 1001, 12, 90, 120, 0);

        Assert.Null(Login.StartId);
        Assert.Equal("/api/fit/stop", api.Sent[^1].Path);
    }

    [Fact]
    public void ANewStartForgetsTheOldRecordAtOnce()
    {
        Login.HttpStartGame(1001, 1, [60]);
        // Holding the answer exposes the state between the second start and its reply, where the
        // first id must already be gone.
        api.HoldAnswers = true;
        Login.HttpStartGame(1001, 1, [60]);
        Assert.Null(Login.StartId);
    }

    [Fact]
    public void OnlyTheAnswerToTheLatestStartBecomesTheRecord()
    {
        var poster = new HoldingPoster();
        Login.Poster = poster;
        Login.HttpStartGame(1001, 1, [60]);
        Login.HttpStartGame(1001, 1, [60]);

        // Index 1 is the second start. Its answer comes first and must survive the late answer to
        // index 0.
        poster.Answer(1, "{\"code\":0,\"data\":{\"id\":\"second\"}}");
        poster.Answer(0, "{\"code\":0,\"data\":{\"id\":\"first\"}}"); // the older start is answered last

        Assert.Equal("second", Login.StartId);
    }

    [Fact]
    public void AStartAnsweredAfterItsStopIsNotKept()
    {
        api.HoldAnswers = true;
        Login.HttpStartGame(1001, 1, [60]);
        // The exit happens while the start is still unanswered, so the late answer must be
        // recognised as outdated.
        Login.HttpExitGame("", 1001, 1, 10, 5, 0);
        api.Deliver();
        Assert.Null(Login.startGameData);
    }

    [Fact]
    public void APauseKeepsTheStartRecord()
    {
        Login.HttpStartGame(1001, 1, [60]);
        Login.HttpStopGame("local-1", 1001, 12, 90, 120, 0);
        Assert.Equal("local-1", Login.StartId);
    }

    private sealed class HoldingPoster : IApiPoster
    {
        private readonly List<Action<string>?> waiting = [];

        /// <summary>
        /// A null callback is stored too, so that an index in the list always equals the position
        /// of the request.
        /// </summary>
        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer) =>
            waiting.Add(onAnswer);

        public void Answer(int request, string body) => waiting[request]?.Invoke(body);
    }

    private sealed class CannedPoster(string answer) : IApiPoster
    {
        /// <summary>
        /// Answers before Post returns, so a test can check the outcome right after the call.
        /// </summary>
        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer) =>
            onAnswer?.Invoke(answer);
    }
}
