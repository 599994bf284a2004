using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Sends the journal's events to the server in batches, one batch at a time: when <see cref="BatchSize"/> events wait
/// or <see cref="FlushInterval"/> seconds after the last send. A batch the server takes (or knew already) leaves the
/// journal; one it refuses as invalid is dropped with a log line; a batch without an answer within
/// <see cref="AnswerTimeout"/> or with another refusal is sent again later, the delay doubling up to
/// <see cref="MaxRetryDelay"/>. A batch's id is derived from its events, so the server stores a batch sent again once.
/// Runs on the caller's clock (<see cref="Tick"/>); never waits. Main thread only.
/// </summary>
public sealed class AnalyticsUploader(AnalyticsJournal journal, Func<IApiPoster?> poster)
{
    public const string Path = "/api/analytics/batch";

    /// <summary>Most events in one batch.</summary>
    public const int BatchSize = 50;

    /// <summary>Longest form-encoded events field of a batch, in characters.</summary>
    public const int MaxEncodedLength = 24 * 1024;

    /// <summary>Seconds after a send (or the start) before fewer than a full batch are sent.</summary>
    public const double FlushInterval = 30;

    /// <summary>Seconds a batch waits for its answer before it counts as lost.</summary>
    public const double AnswerTimeout = 20;

    /// <summary>First delay before a failed batch is sent again, in seconds; it doubles with each failure.</summary>
    public const double FirstRetryDelay = 15;

    /// <summary>Longest delay between attempts, in seconds.</summary>
    public const double MaxRetryDelay = 300;

    /// <summary>The server's code for a field it does not take.</summary>
    public const int InvalidField = 1101;

    private Batch? inFlight;
    private double clock;
    private bool backingOff;
    private double nextSendAt = double.NaN;
    private double retryDelay = FirstRetryDelay;

    /// <summary>True while a batch waits for its answer.</summary>
    public bool Sending => inFlight is not null;

    /// <summary>Seconds until the next attempt after a failure (the current back-off).</summary>
    public double RetryDelay => retryDelay;

    /// <summary>Sends a batch when one is due at <paramref name="now"/> (seconds of the caller's clock); gives up on an answer that is overdue.</summary>
    public void Tick(double now)
    {
        clock = now;
        if (double.IsNaN(nextSendAt)) nextSendAt = now + FlushInterval;
        if (inFlight is { } waiting)
        {
            if (now - waiting.SentAt < AnswerTimeout) return;
            Log.Info("analytics: no answer to batch " + waiting.Id + "; sending again later");
            inFlight = null;
            Fail();
            return;
        }
        var count = journal.Pending.Count;
        if (count == 0 || (now < nextSendAt && (backingOff || count < BatchSize))) return;
        if (poster() is not { } post)
        {
            nextSendAt = now + FlushInterval;
            return;
        }
        Send(post, now);
    }

    // Apart from Tick, so the answer's closure is made only when a batch goes out.
    private void Send(IApiPoster post, double now)
    {
        var batch = Take(now);
        inFlight = batch;
        post.Post(Path, [new("batch", batch.Id), new("events", batch.Json)], false, answer => OnAnswer(batch, answer));
    }

    private Batch Take(double now)
    {
        // Each event is written once; the escaped length of the array is the sum of its parts' (a bracket or a comma is 3).
        var events = new List<AnalyticsRecord>();
        var parts = new List<string>();
        var encoded = 6;
        foreach (var record in journal.Pending)
        {
            if (events.Count == BatchSize) break;
            var part = JsonSerializer.Serialize(Wire(record));
            var grown = encoded + Uri.EscapeDataString(part).Length + (events.Count > 0 ? 3 : 0);
            if (events.Count > 0 && grown > MaxEncodedLength) break;
            events.Add(record);
            parts.Add(part);
            encoded = grown;
        }
        var json = "[" + string.Join(",", parts) + "]";
        var ids = events.Select(e => e.id).ToArray();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join(",", ids)));
        return new Batch(Convert.ToHexStringLower(hash, 0, 16), json, ids, now);
    }

    private void OnAnswer(Batch batch, string body)
    {
        if (!ReferenceEquals(inFlight, batch))
        {
            // A late answer after the batch counted as lost: still take an acceptance into account.
            if (ApiJson.Read<AnalyticsAnswer>(body, "analytics batch") is { code: 0 }) journal.Remove(batch.EventIds);
            return;
        }
        inFlight = null;
        var answer = ApiJson.Read<AnalyticsAnswer>(body, "analytics batch");
        if (answer is { code: 0 })
        {
            journal.Remove(batch.EventIds);
            backingOff = false;
            retryDelay = FirstRetryDelay;
            nextSendAt = clock + FlushInterval;
            return;
        }
        if (answer is { code: InvalidField })
        {
            Log.Error("analytics: batch " + batch.Id + " refused (" + answer.message + "); its " + batch.EventIds.Length.ToString(CultureInfo.InvariantCulture) + " events dropped");
            journal.Remove(batch.EventIds);
            nextSendAt = clock;
            return;
        }
        Log.Warning("analytics: batch " + batch.Id + " not taken" + (answer is null ? "" : " (code " + answer.code.ToString(CultureInfo.InvariantCulture) + ")") + "; sending again later");
        Fail();
    }

    private void Fail()
    {
        backingOff = true;
        nextSendAt = clock + retryDelay;
        retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
    }

    private static object Wire(AnalyticsRecord r) => new { r.kind, r.name, attributes = r.attributes ?? [], r.time };

    private sealed record Batch(string Id, string Json, string[] EventIds, double SentAt);
}
