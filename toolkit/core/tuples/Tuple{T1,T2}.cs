using System.Collections;
using System.Globalization;

namespace Versefold.Toolkit.Core.Tuples;

/// <summary>An immutable pair of items with structural equality, a fixed hash and lexicographic order.</summary>
public readonly struct Tuple<T1, T2> : IStructuralEquatable, IStructuralComparable, IComparable, ITuple, IEquatable<Tuple<T1, T2>>
{
    private readonly T1 _item1;
    private readonly T2 _item2;

    /// <summary>Creates the tuple from its items, in order.</summary>
    public Tuple(T1 item1, T2 item2)
    {
        _item1 = item1;
        _item2 = item2;
    }

    /// <summary>Item 1.</summary>
    public T1 Item1 => _item1;

    /// <summary>Item 2.</summary>
    public T2 Item2 => _item2;

    /// <summary>Structural equality with the default equality of plain objects.</summary>
    public override bool Equals(object? obj) =>
        ((IStructuralEquatable)this).Equals(obj, EqualityComparer<object>.Default);

    /// <summary>Pairwise equality, each item with the default equality of its own type.</summary>
    public bool Equals(Tuple<T1, T2> other) =>
        EqualityComparer<T1>.Default.Equals(_item1, other._item1)
        && EqualityComparer<T2>.Default.Equals(_item2, other._item2);

    bool IStructuralEquatable.Equals(object? other, IEqualityComparer comparer)
    {
        if (other is not Tuple<T1, T2> that)
        {
            return false;
        }

        return comparer.Equals(_item1, that._item1)
            && comparer.Equals(_item2, that._item2);
    }

    /// <summary>The items' default hashes combined by the fixed tuple combination.</summary>
    public override int GetHashCode() =>
        TupleHash.Combine(TupleHash.Of(_item1), TupleHash.Of(_item2));

    int IStructuralEquatable.GetHashCode(IEqualityComparer comparer) =>
        TupleHash.Combine(TupleHash.Of(_item1, comparer), TupleHash.Of(_item2, comparer));

    /// <summary>Lexicographic order with the default ordering of plain objects.</summary>
    public int CompareTo(object? obj) => ((IStructuralComparable)this).CompareTo(obj, Comparer<object>.Default);

    int IStructuralComparable.CompareTo(object? other, IComparer comparer)
    {
        if (other is null)
        {
            return 1;
        }

        if (other is not Tuple<T1, T2> that)
        {
            throw new ArgumentException("other");
        }

        var result = comparer.Compare(_item1, that._item1);
        if (result != 0)
        {
            return result;
        }

        return comparer.Compare(_item2, that._item2);
    }

    /// <summary>The items in parentheses, joined by ", ".</summary>
    public override string ToString() => "(" + ((ITuple)this).ToString() + ")";

    string ITuple.ToString() =>
        string.Format(CultureInfo.CurrentCulture, "{0}, {1}", _item1, _item2);
}
