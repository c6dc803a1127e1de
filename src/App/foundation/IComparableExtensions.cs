namespace SpectraCam.Foundation;

/// <summary>Membership and range tests on comparable values; <c>x</c> is always the one that compares.</summary>
public static class IComparableExtensions
{
    /// <summary>Which borders of a range count as inside. The left border is the bit 16, the right border the bit 1.</summary>
    [Flags]
    public enum CompareMode
    {
        ExcludeBorders = 0,
        IncludeLeftBorder = 16,
        IncludeRightBorder = 1,
        IncludeBorders = 17,
    }

    /// <summary>True as soon as <paramref name="x"/> compares equal to an element, walking from the first; false for none.</summary>
    public static bool In<T>(this T x, params T[] elements) where T : IComparable<T>
    {
        if (elements == null) return false;
        foreach (var e in elements)
            if (x.CompareTo(e) == 0) return true;
        return false;
    }

    /// <summary>
    /// True when <paramref name="x"/> lies between <paramref name="a"/> and <paramref name="b"/>, each border inside
    /// or outside by <paramref name="compareMode"/>. Both comparisons are always made; with a above b it is false.
    /// </summary>
    public static bool InBetween<T>(this T x, T a, T b, CompareMode compareMode = CompareMode.ExcludeBorders) where T : IComparable<T>
    {
        int withA = x.CompareTo(a);
        int withB = x.CompareTo(b);
        bool lower = (compareMode & CompareMode.IncludeLeftBorder) != 0 ? withA >= 0 : withA > 0;
        bool upper = (compareMode & CompareMode.IncludeRightBorder) != 0 ? withB <= 0 : withB < 0;
        return lower && upper;
    }
}
