namespace Zumvo.Server.Api;

/// <summary>The fields of a request body, or the refusal that reading it ended in.</summary>
internal readonly record struct FormRead(FormFields? Fields, ApiAnswer Refusal);
