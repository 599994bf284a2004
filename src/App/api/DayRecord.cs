/// <summary>Answer of "/api/fit/daily/record": the game's overall total and today's totals.</summary>
public sealed class DayRecord : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        /// <summary>The game's overall total, shown on its guide page.</summary>
        public int totalValue;

        /// <summary>Today's totals, or none.</summary>
        public Record? record;
    }
}
