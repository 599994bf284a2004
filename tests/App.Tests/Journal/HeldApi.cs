namespace Zumvo.Tests.Journal;

/// <summary>An API whose answers the test gives, one request at a time and in any order.</summary>
internal sealed class HeldApi : IApiPoster
{
    public sealed record Request(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields, Action<string>? Answer)
    {
        public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
    }

    public List<Request> Requests { get; } = [];

    public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer) =>
        Requests.Add(new Request(path, fields.ToArray(), onAnswer));

    public IEnumerable<Request> To(string path) => Requests.Where(r => r.Path == path);

    public Request Last(string path) => To(path).Last();

    /// <summary>A month answer with one record per (date, value, kcal thousandths, seconds, score).</summary>
    public static string Month(params (string Date, int Value, int Calories, int Duration, int Score)[] days) =>
        "{\"code\":0,\"message\":\"\",\"data\":{\"recordList\":[" + string.Join(",", days.Select(d =>
            $"{{\"date\":\"{d.Date}\",\"value\":{d.Value},\"calories\":{d.Calories},\"duration\":{d.Duration},\"extra\":{{\"score\":{d.Score}}}}}")) + "]}}";

    /// <summary>A day answer claiming <paramref name="count"/> workouts and listing those given as (id, value, created ms).</summary>
    public static string Day(int count, params (long Id, int Value, long Created)[] rows) =>
        $"{{\"code\":0,\"message\":\"\",\"data\":{{\"count\":{count},\"timesRecordList\":[" + string.Join(",", rows.Select(r =>
            $"{{\"id\":{r.Id},\"style\":\"1,3\",\"calories\":12000,\"duration\":125,\"value\":{r.Value},\"createdTime\":{r.Created},\"extra\":{{\"score\":0}}}}")) + "]}}";
}
