/*
 * Drives the uploader by hand: the test puts events into an in-memory journal, calls Tick with a
 * time in seconds it makes up, and answers through Poster when it likes. A tick may post a batch;
 * the events stay in the journal until an answer accepts them or refuses them as invalid. No real
 * time passes and no network is used, so intervals, time-outs and retry delays can be checked to
 * half a second. The uploader asks for its poster through a function, which lets a test take the
 * server away and bring it back.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Services;

/// <summary>Batches leave the journal only when the server took them; lost or refused sends are retried with a growing delay, never blocking.</summary>
public sealed class AnalyticsUploaderTests
{
    private readonly AnalyticsJournal journal = AnalyticsJournal.InMemory();
    private readonly Poster poster = new();
    private readonly AnalyticsUploader uploader;
    private bool serverUp = true;

    /// <summary>
    /// The function reads serverUp at each call, so changing the field takes effect at once; null
    /// means that there is no server to send to.
    /// </summary>
    public AnalyticsUploaderTests() => uploader = new AnalyticsUploader(journal, () => serverUp ? poster : null);

    private const string Ok = """{"code":0,"message":"","data":{"count":1}}""";

    private void Add(int n)
    {
        for (var i = 0; i < n; i++) journal.Add("event", "E" + journal.Pending.Count, null, i);
    }

    [Fact]
    public void AFewEventsWaitForTheIntervalAFullBatchGoesAtOnce()
    {
        Add(3);
        uploader.Tick(0);
        uploader.Tick(AnalyticsUploader.FlushInterval - 1);
        Assert.Empty(poster.Sent);
        uploader.Tick(AnalyticsUploader.FlushInterval);
        Assert.Single(poster.Sent);
        poster.Answer(Ok);
        Assert.Empty(journal.Pending);

        Add(AnalyticsUploader.BatchSize + 5);
        // Only one second after the last send, a full batch goes without waiting for the interval;
        // the five events beyond it stay behind.
        uploader.Tick(AnalyticsUploader.FlushInterval + 1);
        Assert.Equal(2, poster.Sent.Count);
        Assert.Equal(AnalyticsUploader.BatchSize, poster.EventCount(1));
        poster.Answer(Ok);
        Assert.Equal(5, journal.Pending.Count);
    }

    [Fact]
    public void ALostAnswerSendsTheSameBatchAgainAfterABackOffThatGrows()
    {
        Add(1);
        uploader.Tick(0);
        uploader.Tick(AnalyticsUploader.FlushInterval);
        var first = poster.Sent[0];
        // No answer: the send counts as lost after its time-out.
        var lostAt = AnalyticsUploader.FlushInterval + AnalyticsUploader.AnswerTimeout;
        // Time-outs are noticed only in Tick. This one gives the send up, and the retry delay runs
        // from here.
        uploader.Tick(lostAt);
        Assert.False(uploader.Sending);
        uploader.Tick(lostAt + AnalyticsUploader.FirstRetryDelay - 0.5);
        Assert.Single(poster.Sent);
        uploader.Tick(lostAt + AnalyticsUploader.FirstRetryDelay);
        Assert.Equal(2, poster.Sent.Count);
        // The resend carries the same batch value as the lost send, so both count as one batch.
        Assert.Equal(first.Batch, poster.Sent[1].Batch);

        // A refusal that is not about the data (here a spent time stamp) backs off twice as long.
        var refusedAt = lostAt + AnalyticsUploader.FirstRetryDelay;
        poster.Answer("""{"code":1009,"message":"时间戳已使用"}""");
        Assert.Single(journal.Pending);
        // The second failure in a row doubles the wait, counted from the tick that sent the batch,
        // as the answer itself brings no time.
        uploader.Tick(refusedAt + 2 * AnalyticsUploader.FirstRetryDelay - 0.5);
        Assert.Equal(2, poster.Sent.Count);
        uploader.Tick(refusedAt + 2 * AnalyticsUploader.FirstRetryDelay);
        Assert.Equal(3, poster.Sent.Count);
        poster.Answer(Ok);
        Assert.Empty(journal.Pending);
        // A success sets the delay back to its first value, so a later failure starts from the
        // short wait again.
        Assert.Equal(AnalyticsUploader.FirstRetryDelay, uploader.RetryDelay);
    }

    [Fact]
    public void TheBackOffStopsAtItsLongestDelay()
    {
        Add(1);
        var now = 0.0;
        uploader.Tick(now);
        for (var i = 0; i < 12; i++)
        {
            // Each round moves on by more than the longest delay, so its first tick is sure to
            // send and its second, a time-out later, to lose that send. Twelve losses in a row
            // then push the doubling delay to its cap.
            now += AnalyticsUploader.MaxRetryDelay + AnalyticsUploader.AnswerTimeout + AnalyticsUploader.FlushInterval;
            uploader.Tick(now);
            uploader.Tick(now + AnalyticsUploader.AnswerTimeout);
        }
        Assert.Equal(AnalyticsUploader.MaxRetryDelay, uploader.RetryDelay);
    }

    [Fact]
    public void ABatchRefusedAsInvalidIsDroppedAndTheRestStillGo()
    {
        Add(AnalyticsUploader.BatchSize + 1);
        using var log = Log.Capture();
        uploader.Tick(0);
        // This code refuses the events themselves, so sending them again could not succeed. They
        // are dropped, unlike after code 1009, where the batch is kept for a retry.
        poster.Answer("""{"code":1101,"message":"字段 events 不是有效的事件列表"}""");
        Assert.Single(journal.Pending);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("refused", StringComparison.Ordinal));
        // The one event left goes out at second 1 although it fills no batch.
        uploader.Tick(1);
        Assert.Equal(2, poster.Sent.Count);
    }

    [Fact]
    public void WithoutAServerNothingIsSentAndNothingLost()
    {
        serverUp = false;
        Add(AnalyticsUploader.BatchSize * 2);
        for (var t = 0; t < 100; t++) uploader.Tick(t * 10);
        Assert.Empty(poster.Sent);
        Assert.Equal(AnalyticsUploader.BatchSize * 2, journal.Pending.Count);
        serverUp = true;
        uploader.Tick(1000);
        // Two full batches wait, but one tick sends a single one: the next has to wait for the
        // answer.
        Assert.Single(poster.Sent);
    }

    [Fact]
    public void ALateAcceptanceStillTakesTheBatchOut()
    {
        Add(1);
        uploader.Tick(0);
        uploader.Tick(AnalyticsUploader.FlushInterval);
        uploader.Tick(AnalyticsUploader.FlushInterval + AnalyticsUploader.AnswerTimeout);
        // The send was already given up, yet its callback still works; taking the events out now
        // spares sending them again.
        poster.Answer(Ok);
        Assert.Empty(journal.Pending);
    }

    [Fact]
    public void BatchesStayWithinTheFormLimit()
    {
        // A character outside ASCII takes several characters once form-encoded, so these events
        // reach the length limit before the batch reaches its count limit.
        var big = Enumerable.Range(0, AnalyticsJournal.MaxAttributes).ToDictionary(i => "k" + i, _ => new string('跳', AnalyticsJournal.MaxValueLength));
        for (var i = 0; i < AnalyticsUploader.BatchSize; i++) journal.Add("event", "Big", big, i);
        uploader.Tick(0);
        var sent = poster.Sent[0];
        Assert.InRange(Uri.EscapeDataString(sent.Events).Length, 1, AnalyticsUploader.MaxEncodedLength);
        Assert.InRange(poster.EventCount(0), 1, AnalyticsUploader.BatchSize - 1);
        var length = Uri.EscapeDataString(sent.Events).Length;
        // Adds the average size of an event to the length sent. With a limit of 1000, four events
        // in 900 pass, as a fifth would make 1125; three in 600 fail, as a fourth would make only
        // 800.
        Assert.True(length + length / poster.EventCount(0) > AnalyticsUploader.MaxEncodedLength, "one more event would have fitted");
    }

    /// <summary>
    /// Records each post and keeps its callback instead of answering, so the test decides when, and
    /// whether, an answer comes.
    /// </summary>
    private sealed class Poster : IApiPoster
    {
        /// <summary>
        /// Runs parallel to Sent: the entry at an index is the callback of the send at that index.
        /// </summary>
        private readonly List<Action<string>?> answers = [];

        public List<(string Batch, string Events)> Sent { get; } = [];

        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer)
        {
            Assert.Equal(AnalyticsUploader.Path, path);
            Assert.False(needLogin);
            // Single fails the test if either field is missing or sent twice.
            Sent.Add((fields.Single(f => f.Key == "batch").Value, fields.Single(f => f.Key == "events").Value));
            answers.Add(onAnswer);
        }

        public int EventCount(int send) => System.Text.Json.JsonDocument.Parse(Sent[send].Events).RootElement.GetArrayLength();

        /// <summary>Answers the latest send.</summary>
        public void Answer(string body) => answers[^1]?.Invoke(body);
    }
}
