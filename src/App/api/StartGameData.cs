/// <summary>Answer of "/api/fit/start": the workout id to quote in the pause and stop reports.</summary>
public sealed class StartGameData : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        /// <summary>The workout id; read from a JSON text or number.</summary>
        public string? id;
    }
}
