using System.Collections;
using System.Globalization;

namespace Versefold.Toolkit.Core.Tuples;

/// <summary>An immutable 5-tuple of items with structural equality, a fixed hash and lexicographic order.</summary>
public readonly struct Tuple<T1, T2, T3, T4, T5> : IStructuralEquatable, IStructuralComparable, IComparable, ITuple, IEquatable<Tuple<T1, T2, T3, T4, T5>>
{
    private readonly T1 _item1;
    private readonly T2 _item2;
    private readonly T3 _item3;
    private readonly T4 _item4;
    private readonly T5 _item5;

    /// <summary>Creates the tuple from its items, in order.</summary>
    public Tuple(T1 item1, T2 item2, T3 item3, T4 item4, T5 item5)
    {
        _item1 = item1;
        _item2 = item2;
        _item3 = item3;
        _item4 = item4;
        _item5 = item5;
    }

    /// <summary>Item 1.</summary>
    public T1 Item1 => _item1;

    /// <summary>Item 2.</summary>
    public T2 Item2 => _item2;

    /// <summary>Item 3.</summary>
    public T3 Item3 => _item3;

    /// <summary>Item 4.</summary>
    public T4 Item4 => _item4;

    /// <summary>Item 5.</summary>
    public T5 Item5 => _item5;

    /// <summary>Structural equality with the default equality of plain objects.</summary>
    public override bool Equals(object? obj) =>
        ((IStructuralEquatable)this).Equals(obj, EqualityComparer<object>.Default);

    /// <summary>Pairwise equality, each item with the default equality of its own type.</summary>
    public bool Equals(Tuple<T1, T2, T3, T4, T5> other) =>
        EqualityComparer<T1>.Default.Equals(_item1, other._item1)
        && EqualityComparer<T2>.Default.Equals(_item2, other._item2)
        && EqualityComparer<T3>.Default.Equals(_item3, other._item3)
        && EqualityComparer<T4>.Default.Equals(_item4, other._item4)
        && EqualityComparer<T5>.Default.Equals(_item5, other._item5);

    bool IStructuralEquatable.Equals(object? other, IEqualityComparer comparer)
    {
        if (other is not Tuple<T1, T2, T3, T4, T5> that)
        {
            return false;
        }

        return comparer.Equals(_item1, that._item1)
            && comparer.Equals(_item2, that._item2)
            && comparer.Equals(_item3, that._item3)
            && comparer.Equals(_item4, that._item4)
            && comparer.Equals(_item5, that._item5);
    }

    /// <summary>The items' default hashes combined by the fixed tuple combination.</summary>
    public override int GetHashCode() =>
        TupleHash.Combine(TupleHash.Combine(TupleHash.Combine(TupleHash.Of(_item1), TupleHash.Of(_item2)), TupleHash.Combine(TupleHash.Of(_item3), TupleHash.Of(_item4))), TupleHash.Of(_item5));

    int IStructuralEquatable.GetHashCode(IEqualityComparer comparer) =>
        TupleHash.Combine(TupleHash.Combine(TupleHash.Combine(TupleHash.Of(_item1, comparer), TupleHash.Of(_item2, comparer)), TupleHash.Combine(TupleHash.Of(_item3, comparer), TupleHash.Of(_item4, comparer))), TupleHash.Of(_item5, comparer));

    /// <summary>Lexicographic order with the default ordering of plain objects.</summary>
    public int CompareTo(object? obj) => ((IStructuralComparable)this).CompareTo(obj, Comparer<object>.Default);

    int IStructuralComparable.CompareTo(object? other, IComparer comparer)
    {
        if (other is null)
        {
            return 1;
        }

        if (other is not Tuple<T1, T2, T3, T4, T5> that)
        {
            throw new ArgumentException("other");
        }

        // The first pair that differs decides.
        int result;
        if ((result = comparer.Compare(_item1, that._item1)) != 0 ||
            (result = comparer.Compare(_item2, that._item2)) != 0 ||
            (result = comparer.Compare(_item3, that._item3)) != 0 ||
            (result = comparer.Compare(_item4, that._item4)) != 0)
        {
            return result;
        }

        return comparer.Compare(_item5, that._item5);
    }

    /// <summary>The items in parentheses, joined by ", ".</summary>
    public override string ToString() => "(" + ((ITuple)this).ToString() + ")";

    string ITuple.ToString() =>
        string.Format(CultureInfo.CurrentCulture, "{0}, {1}, {2}, {3}, {4}", _item1, _item2, _item3, _item4, _item5);
}
