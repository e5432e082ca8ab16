using System.Collections;

namespace Versefold.Toolkit.Core.Tuples;

/// <summary>Ordering of a value's items under a chosen item comparer.</summary>
public interface IStructuralComparable
{
    /// <summary>Compares item by item under <paramref name="comparer"/>; the first difference decides.</summary>
    int CompareTo(object? other, IComparer comparer);
}
