/// <summary>Answer of "/api/fit/start": the envelope with the workout id.</summary>
public sealed class StartGameData
{
    public int code;
    public string? message;
    public Data? data;
    public long timestamp;

    public sealed class Data
    {
        public string? id;
    }
}
