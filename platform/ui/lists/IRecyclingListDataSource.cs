namespace Versefold.Platform.UI;

/// <summary>What a <see cref="RecyclingListView"/> asks to show its cells.</summary>
public interface IRecyclingListDataSource
{
    /// <summary>How many cells the list has.</summary>
    int GetNumberOfCells(RecyclingListView view);

    /// <summary>The size of the cell at <paramref name="dataIndex"/> along the scrolling axis, in layout units.</summary>
    float GetCellSize(RecyclingListView view, int dataIndex);

    /// <summary>
    /// The cell to show for <paramref name="dataIndex"/>: take one with <see cref="RecyclingListView.DequeueCell{T}"/>
    /// and fill it. <paramref name="cellIndex"/> is its place among the cells now shown.
    /// </summary>
    RecyclingListCell GetCell(RecyclingListView view, int dataIndex, int cellIndex);
}
