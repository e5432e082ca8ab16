using System.Collections;

namespace Versefold.Toolkit.Core.Tuples;

/// <summary>Equality of a value's items under a chosen item comparer.</summary>
public interface IStructuralEquatable
{
    /// <summary>True when <paramref name="other"/> holds equal items under <paramref name="comparer"/>.</summary>
    bool Equals(object? other, IEqualityComparer comparer);

    /// <summary>The hash of the items under <paramref name="comparer"/>.</summary>
    int GetHashCode(IEqualityComparer comparer);
}
