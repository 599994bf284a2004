using System.Globalization;

/// <summary>
/// A stand-in API that keeps the workout reports in memory and answers a start with a local workout id,
/// so rounds can be played and checked before a server is configured.
/// </summary>
public sealed class WorkoutRecorder : IApiPoster
{
    private readonly List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)> sent = [];
    private int nextId = 1;

    /// <summary>Every request received, oldest first.</summary>
    public IReadOnlyList<(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)> Sent => sent;

    /// <summary>When false, start reports are answered with a refusal (code 1).</summary>
    public bool AcceptStarts { get; set; } = true;

    /// <summary>Requests whose answer is held back until <see cref="Deliver"/> (a slow server).</summary>
    public bool HoldAnswers { get; set; }

    private readonly List<Action> held = [];

    public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer)
    {
        sent.Add((path, fields.ToArray()));
        var body = path == "/api/fit/start"
            ? AcceptStarts
                ? $"{{\"code\":0,\"message\":\"\",\"data\":{{\"id\":\"local-{(nextId++).ToString(CultureInfo.InvariantCulture)}\"}}}}"
                : "{\"code\":1,\"message\":\"refused\",\"data\":null}"
            : "{\"code\":0,\"message\":\"\",\"data\":null}";
        if (onAnswer is null) return;
        if (HoldAnswers) held.Add(() => onAnswer(body));
        else onAnswer(body);
    }

    /// <summary>Answers every held request, oldest first.</summary>
    public void Deliver()
    {
        var now = held.ToArray();
        held.Clear();
        foreach (var a in now) a();
    }

    /// <summary>The value of a field of a request, or none.</summary>
    public static string? Field(IReadOnlyList<KeyValuePair<string, string>> fields, string name) =>
        fields.FirstOrDefault(f => f.Key == name).Value;
}
