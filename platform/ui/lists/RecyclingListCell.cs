using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>The base of the components that a <see cref="RecyclingListView"/> shows and reuses.</summary>
public class RecyclingListCell : Component
{
    /// <summary>The template this cell was built from; cells go back to that template's pool.</summary>
    public Template? Prototype { get; internal set; }

    /// <summary>The data index shown now; -1 while the cell waits in its pool.</summary>
    public int DataIndex { get; internal set; } = -1;

    /// <summary>The place among the cells shown when it was taken.</summary>
    public int CellIndex { get; internal set; } = -1;

    /// <summary>Called when the cell goes back to its pool (it is then hidden).</summary>
    public virtual void OnRecycled()
    {
    }
}
