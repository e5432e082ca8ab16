using System.Globalization;

namespace Versefold.Platform.Online;

/// <summary>
/// The order of children in a snapshot: by key, or by the value of one child and then by key.
/// Values order as: absent, false, true, numbers, texts, objects.
/// </summary>
internal sealed class ChildOrder : IComparer<KeyValuePair<string, object?>>
{
    public static readonly ChildOrder ByKey = new(null);

    private ChildOrder(string? orderByChild)
    {
        OrderByChild = orderByChild;
    }

    /// <summary>The child whose value orders the children; null orders by key alone.</summary>
    public string? OrderByChild { get; }

    public static ChildOrder ByChild(string child) => new(child);

    public int Compare(KeyValuePair<string, object?> x, KeyValuePair<string, object?> y)
    {
        if (OrderByChild is not null)
        {
            var byValue = CompareValues(ChildValue(x.Value, OrderByChild), ChildValue(y.Value, OrderByChild));
            if (byValue != 0)
            {
                return byValue;
            }
        }
        return CompareKeys(x.Key, y.Key);
    }

    /// <summary>Keys that are 32-bit integers come first, in number order; the others follow in ordinal order.</summary>
    public static int CompareKeys(string x, string y)
    {
        var xIsNumber = TryParseIntegerKey(x, out var xNumber);
        var yIsNumber = TryParseIntegerKey(y, out var yNumber);
        if (xIsNumber && yIsNumber)
        {
            return xNumber.CompareTo(yNumber);
        }
        if (xIsNumber != yIsNumber)
        {
            return xIsNumber ? -1 : 1;
        }
        return string.CompareOrdinal(x, y);
    }

    public static int CompareValues(object? x, object? y)
    {
        var rankX = Rank(x);
        var rankY = Rank(y);
        if (rankX != rankY)
        {
            return rankX.CompareTo(rankY);
        }
        return (x, y) switch
        {
            (bool a, bool b) => a.CompareTo(b),
            (long a, long b) => a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            _ when rankX == 3 => ToDouble(x!).CompareTo(ToDouble(y!)),
            _ => 0,
        };
    }

    private static object? ChildValue(object? node, string path)
    {
        foreach (var key in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (node is not IReadOnlyDictionary<string, object?> children || !children.TryGetValue(key, out node))
            {
                return null;
            }
        }
        return node;
    }

    private static int Rank(object? value) => value switch
    {
        null => 0,
        false => 1,
        true => 2,
        long or double => 3,
        string => 4,
        _ => 5,
    };

    private static double ToDouble(object value) => Convert.ToDouble(value, CultureInfo.InvariantCulture);

    private static bool TryParseIntegerKey(string key, out int number)
    {
        number = 0;
        // "007" and "+1" are texts, not numbers: only the canonical form counts.
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number)
            && number.ToString(CultureInfo.InvariantCulture) == key;
    }
}
