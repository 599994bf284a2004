/// <summary>The server's answer to a batch of usage events; its data is not read.</summary>
public sealed class AnalyticsAnswer : ApiEnvelope;
