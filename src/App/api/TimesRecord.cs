/// <summary>Answer of "/api/fit/times/record": the single workouts of one day and that day's totals.</summary>
public sealed class TimesRecord : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        public int count;

        /// <summary>Never none: a missing or null array reads as empty.</summary>
        public timesRecord[] timesRecordList { get; set => field = value ?? []; } = [];

        public DailyRecord? dailyRecord;
    }

    // Nested so that its file cannot clash with this one on a file system that ignores case.
    /// <summary>One workout of the day.</summary>
    public sealed class timesRecord
    {
        /// <summary>The workout's number, used to delete it; read from a JSON number or text.</summary>
        public int id;

        /// <summary>The style sent at start: the mode, then each target, comma-separated.</summary>
        public string? style;

        /// <summary>Thousandths of a kilocalorie.</summary>
        public int calories;

        /// <summary>Seconds.</summary>
        public int duration;

        /// <summary>Repetitions.</summary>
        public int value;

        /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
        public long createdTime;

        /// <summary>Never none: absent or null reads as a score of 0.</summary>
        public Extra extra { get; set => field = value ?? new Extra(); } = new();
    }
}
