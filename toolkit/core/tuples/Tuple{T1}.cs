using System.Collections;
using System.Globalization;

namespace Versefold.Toolkit.Core.Tuples;

/// <summary>An immutable single of items with structural equality, a fixed hash and lexicographic order.</summary>
public readonly struct Tuple<T1> : IStructuralEquatable, IStructuralComparable, IComparable, ITuple, IEquatable<Tuple<T1>>
{
    private readonly T1 _item1;

    /// <summary>Creates the tuple from its items, in order.</summary>
    public Tuple(T1 item1)
    {
        _item1 = item1;
    }

    /// <summary>Item 1.</summary>
    public T1 Item1 => _item1;

    /// <summary>Structural equality with the default equality of plain objects.</summary>
    public override bool Equals(object? obj) =>
        ((IStructuralEquatable)this).Equals(obj, EqualityComparer<object>.Default);

    /// <summary>Pairwise equality, each item with the default equality of its own type.</summary>
    public bool Equals(Tuple<T1> other) =>
        EqualityComparer<T1>.Default.Equals(_item1, other._item1);

    bool IStructuralEquatable.Equals(object? other, IEqualityComparer comparer)
    {
        if (other is not Tuple<T1> that)
        {
            return false;
        }

        return comparer.Equals(_item1, that._item1);
    }

    /// <summary>The items' default hashes combined by the fixed tuple combination.</summary>
    public override int GetHashCode() =>
        TupleHash.Of(_item1);

    int IStructuralEquatable.GetHashCode(IEqualityComparer comparer) =>
        TupleHash.Of(_item1, comparer);

    /// <summary>Lexicographic order with the default ordering of plain objects.</summary>
    public int CompareTo(object? obj) => ((IStructuralComparable)this).CompareTo(obj, Comparer<object>.Default);

    int IStructuralComparable.CompareTo(object? other, IComparer comparer)
    {
        if (other is null)
        {
            return 1;
        }

        if (other is not Tuple<T1> that)
        {
            throw new ArgumentException("other");
        }

        return comparer.Compare(_item1, that._item1);
    }

    /// <summary>The items in parentheses, joined by ", ".</summary>
    public override string ToString() => "(" + ((ITuple)this).ToString() + ")";

    string ITuple.ToString() =>
        string.Format(CultureInfo.CurrentCulture, "{0}", _item1);
}
