using System.Globalization;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// A theory that sends SIGINT to a game it starts; skipped, with the reason, when this test process runs with SIGINT
/// ignored (a background job of a shell): the game inherits that, as a background job should.
/// </summary>
internal sealed class InterruptibleTheoryAttribute : TheoryAttribute
{
    private const int SigInt = 2;

    public InterruptibleTheoryAttribute()
    {
        if (SignalIgnoredHere(SigInt)) Skip = "this test run ignores SIGINT (started as a background job), so the game it starts would too";
    }

    /// <summary>True when the signal's disposition in this process is "ignore" (Linux: the SigIgn mask of /proc/self/status).</summary>
    internal static bool SignalIgnoredHere(int signal)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is not null
                && ulong.TryParse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var mask)
                && (mask & (1UL << (signal - 1))) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
