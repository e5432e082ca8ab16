using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Random picks, shuffling and two-dimensional iteration of arrays.</summary>
public static class ArrayExtension
{
    /// <summary>The element at a random index; the array must not be empty.</summary>
    public static T RandomAt<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            throw new ArgumentException("The array is empty.", nameof(array));
        }

        return array[ToolkitRandom.Range(0, array.Length)];
    }

    /// <summary>
    /// Shuffles in place and returns the same array: each index swaps with one drawn from the whole array
    /// (not the unbiased variant; the odds of this exact procedure are kept).
    /// </summary>
    public static T[] Shuffle<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (var i = 0; i < array.Length; i++)
        {
            var j = ToolkitRandom.Range(0, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }

        return array;
    }

    /// <summary>Calls the action with every element, row by row (first index outer).</summary>
    public static void Each<T>(this T[,] grid, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(action);
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                action(grid[i, j]);
            }
        }
    }

    /// <summary>Calls the action with every pair of indices, row by row (first index outer).</summary>
    public static void Each<T>(this T[,] grid, Action<int, int> action)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(action);
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                action(i, j);
            }
        }
    }

    // A demonstration of both iterations: fills a 3 × 3 grid with "a" + row + column and logs each cell.
    private static void EachSample()
    {
        var grid = new string[3, 3];
        grid.Each((i, j) => grid[i, j] = "a" + i + j);
        grid.Each(cell => Log.Info(cell));
    }
}
