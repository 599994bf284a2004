namespace Zumvo.Server.Api;

/// <summary>What an endpoint answers: the envelope's code, message and data, and the HTTP status it travels with.</summary>
internal readonly record struct ApiAnswer(int Code, string Message, object? Data, int HttpStatus = 200)
{
    public static ApiAnswer Ok(object? data) => new(ApiCode.Ok, "", data);

    public static ApiAnswer Refuse(int code, string message, int httpStatus = 200) => new(code, message, null, httpStatus);

    public static ApiAnswer Invalid(string message) => Refuse(ApiCode.InvalidField, message);
}
