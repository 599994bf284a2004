namespace Zumvo.Desktop.Camera;

/// <summary>Orders names as people number files: runs of digits compare as numbers ("frame2" before "frame10"),
/// the rest ignoring case; names that still tie fall back to ordinal order.</summary>
internal sealed class NaturalOrder : IComparer<string?>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a is null || b is null) return a is null ? (b is null ? 0 : -1) : 1;
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var da = a.AsSpan(si, i - si).TrimStart('0');
                var db = b.AsSpan(sj, j - sj).TrimStart('0');
                if (da.Length != db.Length) return da.Length.CompareTo(db.Length);
                var c = da.SequenceCompareTo(db);
                if (c != 0) return c;
                continue;
            }
            var x = char.ToLowerInvariant(a[i]);
            var y = char.ToLowerInvariant(b[j]);
            if (x != y) return x.CompareTo(y);
            i++;
            j++;
        }
        var rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }
}
