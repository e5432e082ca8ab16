namespace Versefold.Toolkit.Core.Tuples;

/// <summary>A tuple of the toolkit.</summary>
public interface ITuple
{
    /// <summary>The items' texts joined by ", ", without parentheses.</summary>
    string ToString();
}
