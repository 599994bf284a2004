/// <summary>Answer of "/api/index" without fields: the lobby labels of the game cards.</summary>
public sealed class LabelData : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        /// <summary>Never none: a missing or null array reads as empty.</summary>
        public Label[] labelList { get; set => field = value ?? []; } = [];
    }
}
