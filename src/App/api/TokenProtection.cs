using System.Runtime.InteropServices;
using System.Text;
using Zumvo.Engine;

/// <summary>
/// How the user token is kept in the stored preferences. On Windows it is encrypted for the current user with the
/// system's data protection (the stored text starts with "dpapi:"); elsewhere it is kept as it is, in the
/// preferences file that only the user may read. Nothing here logs the token.
/// </summary>
internal static partial class TokenProtection
{
    private const string Prefix = "dpapi:";
    private const int CRYPTPROTECT_UI_FORBIDDEN = 0x1;

    /// <summary>The text to store for <paramref name="token"/>.</summary>
    public static string Protect(string token)
    {
        if (!OperatingSystem.IsWindows() || token.Length == 0) return token;
        try
        {
            return Prefix + Convert.ToBase64String(Crypt(Encoding.UTF8.GetBytes(token), protect: true));
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("token: the system's data protection is unavailable (" + e.Message + "); stored in the user-only preferences file");
            return token;
        }
    }

    /// <summary>The token from its stored text, or none when it cannot be read (logged).</summary>
    public static string? Unprotect(string stored)
    {
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal)) return stored;
        if (!OperatingSystem.IsWindows())
        {
            Log.Warning("token: stored protected by another system; ignored");
            return null;
        }
        try
        {
            return Encoding.UTF8.GetString(Crypt(Convert.FromBase64String(stored[Prefix.Length..]), protect: false));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("token: the stored token cannot be decrypted (" + e.GetType().Name + "); ignored");
            return null;
        }
    }

    private static byte[] Crypt(byte[] input, bool protect)
    {
        var inHandle = GCHandle.Alloc(input, GCHandleType.Pinned);
        try
        {
            var inBlob = new DataBlob { cbData = input.Length, pbData = inHandle.AddrOfPinnedObject() };
            var outBlob = default(DataBlob);
            var ok = protect
                ? CryptProtectData(ref inBlob, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, CRYPTPROTECT_UI_FORBIDDEN, ref outBlob)
                : CryptUnprotectData(ref inBlob, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, CRYPTPROTECT_UI_FORBIDDEN, ref outBlob);
            if (!ok) throw new InvalidOperationException("data protection failed with error " + Marshal.GetLastPInvokeError());
            try
            {
                var output = new byte[outBlob.cbData];
                Marshal.Copy(outBlob.pbData, output, 0, outBlob.cbData);
                return output;
            }
            finally
            {
                LocalFree(outBlob.pbData);
            }
        }
        finally
        {
            inHandle.Free();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DataBlob
    {
        public int cbData;
        public IntPtr pbData;
    }

    [LibraryImport("crypt32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CryptProtectData(ref DataBlob pDataIn, IntPtr szDataDescr, IntPtr pOptionalEntropy, IntPtr pvReserved, IntPtr pPromptStruct, int dwFlags, ref DataBlob pDataOut);

    [LibraryImport("crypt32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CryptUnprotectData(ref DataBlob pDataIn, IntPtr ppszDataDescr, IntPtr pOptionalEntropy, IntPtr pvReserved, IntPtr pPromptStruct, int dwFlags, ref DataBlob pDataOut);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr LocalFree(IntPtr hMem);
}
