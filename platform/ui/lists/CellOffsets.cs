namespace Versefold.Platform.UI;

/// <summary>
/// Where each cell of a list starts along the scrolling axis: prefix sums of the cells' sizes, so
/// the cells under a viewport are found by binary search however long the list is.
/// </summary>
public sealed class CellOffsets
{
    private float[] _starts = [0];

    public int Count { get; private set; }

    /// <summary>Sum of all sizes (and spacing).</summary>
    public float TotalSize => _starts[Count];

    /// <summary>Recomputes the offsets for <paramref name="count"/> cells sized by <paramref name="sizeOf"/>.</summary>
    public void Rebuild(int count, Func<int, float> sizeOf, float spacing = 0)
    {
        count = Math.Max(0, count);
        if (_starts.Length < count + 1)
        {
            _starts = new float[count + 1];
        }

        Count = count;
        _starts[0] = 0;
        for (var i = 0; i < count; i++)
        {
            var size = Math.Max(0, sizeOf(i));
            _starts[i + 1] = _starts[i] + size + (i + 1 < count ? spacing : 0);
        }
    }

    public float StartOf(int index) => _starts[Math.Clamp(index, 0, Count)];

    public float SizeOf(int index, float spacing = 0) => _starts[index + 1] - _starts[index] - (index + 1 < Count ? spacing : 0);

    /// <summary>The cells that overlap [<paramref name="from"/>, <paramref name="to"/>): first index and count.</summary>
    public (int First, int Count) Visible(float from, float to)
    {
        if (Count == 0 || to <= from)
        {
            return (0, 0);
        }

        var first = IndexAt(from);
        var last = IndexAt(Math.Max(from, to - 0.0001f));
        return (first, last - first + 1);
    }

    /// <summary>The index of the cell that covers <paramref name="offset"/>, clamped to the list.</summary>
    public int IndexAt(float offset)
    {
        if (offset <= 0)
        {
            return 0;
        }

        var lo = 0;
        var hi = Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_starts[mid] <= offset)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
