namespace Zumvo.Server.Hosting;

/// <summary>Whether an upload body was taken.</summary>
internal enum ObjectReceiptStatus
{
    Received,
    TooLarge,
    NotJpeg,
}
