/// <summary>Answer of "/api/index" with a <c>fid</c>: the activity banners of a game's guide page.</summary>
public sealed class NavData : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        /// <summary>Never none: a missing or null array reads as empty.</summary>
        public Nav[] navList { get; set => field = value ?? []; } = [];
    }
}
