/*
 * Compares dotted version strings number by number from the left, so "1.10" ranks above "1.9".
 */
using System.Globalization;

namespace Zel;

public static class ApplicationExtensions
{
    /// <summary>1 when <paramref name="target"/> is the higher dotted version, -1 when lower, 0 when equal, -2 when a part is not a number.</summary>
    public static int CompareVersion(string? target, string? compare)
    {
        // Null counts as empty, and an empty version is settled before any parsing: it ranks below
        // even a text that isn't a number.
        target ??= "";
        compare ??= "";
        if (target.Length == 0 && compare.Length == 0) return 0;
        if (target.Length == 0) return -1;
        if (compare.Length == 0) return 1;

        var t = target.Split('.');
        var c = compare.Split('.');
        var tv = new int[t.Length];
        var cv = new int[c.Length];
        // Both versions are parsed in full before comparing, so "2.x" against "1.0" gives -2, not
        // 1.
        for (int i = 0; i < t.Length; i++)
            if (!int.TryParse(t[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out tv[i])) return -2;
        for (int i = 0; i < c.Length; i++)
            if (!int.TryParse(c[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out cv[i])) return -2;

        int n = Math.Min(tv.Length, cv.Length);
        for (int i = 0; i < n; i++)
        {
            if (tv[i] > cv[i]) return 1;
            if (tv[i] < cv[i]) return -1;
        }
        // With equal leading parts the longer version wins: "1.2.0" against "1.2" gives 1.
        return tv.Length == cv.Length ? 0 : tv.Length > cv.Length ? 1 : -1;
    }
}
