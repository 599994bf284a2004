namespace Zumvo.Server.Hosting;

/// <summary>An upload body as received: in a temporary file, or refused.</summary>
internal readonly record struct ObjectReceipt(ObjectReceiptStatus Status, string TempPath, long Length)
{
    public static ObjectReceipt TooLarge => new(ObjectReceiptStatus.TooLarge, "", 0);

    public static ObjectReceipt NotJpeg => new(ObjectReceiptStatus.NotJpeg, "", 0);
}
