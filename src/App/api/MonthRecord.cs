/// <summary>Answer of "/api/fit/monthly/record": one record per day of the month with exercise.</summary>
public sealed class MonthRecord : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        /// <summary>Never none: a missing or null array reads as empty.</summary>
        public Record[] recordList { get; set => field = value ?? []; } = [];
    }
}
