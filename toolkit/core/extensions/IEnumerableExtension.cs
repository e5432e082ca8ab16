using Versefold.Platform.Core;
using System.Numerics;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Sequence and list helpers: random picks, unique adds, arg-max and arg-min, nearest values.</summary>
public static class IEnumerableExtension
{
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>A random element of the sequence; the sequence must not be empty.</summary>
    public static T RandomAt<T>(this IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var items = sequence as IReadOnlyList<T> ?? sequence.ToList();
        if (items.Count == 0)
        {
            throw new ArgumentException("The sequence is empty.", nameof(sequence));
        }

        return items[ToolkitRandom.Range(0, items.Count)];
    }

    /// <summary>
    /// A new list of <paramref name="count"/> distinct elements in the order drawn. When the sequence holds fewer
    /// distinct elements than asked, every distinct element is returned instead of drawing forever.
    /// </summary>
    public static List<T> RandomRange<T>(this IEnumerable<T> sequence, int count)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var items = sequence as IReadOnlyList<T> ?? sequence.ToList();
        if (items.Count < count)
        {
            Log.Info("要素数おかしいで");
        }

        var result = new List<T>();
        if (items.Count == 0)
        {
            return result;
        }

        var distinct = items.Distinct().Count();
        for (var i = 0; i < count && result.Count < distinct; i++)
        {
            T drawn;
            do
            {
                drawn = items.RandomAt();
            }
            while (result.Contains(drawn));

            result.Add(drawn);
        }

        return result;
    }

    /// <summary>True when the sequence is null or has no element.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? list) => list is null || !list.Any();

    /// <summary>Appends the item unless an equal one is already there; true when it was appended.</summary>
    public static bool AddUnique<T>(this IList<T> list, T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Contains(item))
        {
            return false;
        }

        list.Add(item);
        return true;
    }

    /// <summary><see cref="AddUnique{T}"/> for each element of the collection, in order.</summary>
    public static void AddRangeUnique<T>(this IList<T> list, IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(collection);
        foreach (var item in collection)
        {
            list.AddUnique(item);
        }
    }

    /// <summary>Removes the last <paramref name="count"/> elements.</summary>
    public static void DropRight<T>(this List<T> list, int count)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, list.Count);
        list.RemoveRange(list.Count - count, count);
    }

    /// <summary>Calls action(element, index) for each element, the index counting from 0.</summary>
    public static void ForEachWithIndex<T>(this IEnumerable<T> sequence, Action<T, int> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(action);
        var index = 0;
        foreach (var item in sequence)
        {
            action(item, index++);
        }
    }

    /// <summary>The element with the largest value; the last of equal ones; default for an empty sequence.</summary>
    public static T? MaxElement<T>(this IEnumerable<T> sequence, Func<T, int> selector) =>
        Pick(sequence, selector, int.MinValue, (value, best) => value >= best).Element;

    /// <summary>The element with the largest value; the last of equal ones; default for an empty sequence.</summary>
    public static T? MaxElement<T>(this IEnumerable<T> sequence, Func<T, float> selector) =>
        Pick(sequence, selector, float.MinValue, (value, best) => value >= best).Element;

    /// <summary>The element with the smallest value; the last of equal ones; default for an empty sequence.</summary>
    public static T? MinElement<T>(this IEnumerable<T> sequence, Func<T, int> selector) =>
        Pick(sequence, selector, int.MaxValue, (value, best) => value <= best).Element;

    /// <summary>The element with the smallest value; the last of equal ones; default for an empty sequence.</summary>
    public static T? MinElement<T>(this IEnumerable<T> sequence, Func<T, float> selector) =>
        Pick(sequence, selector, float.MaxValue, (value, best) => value <= best).Element;

    /// <summary>The position of the largest value; the last of equal ones.</summary>
    public static int IndexOfMax<T>(this IEnumerable<T> sequence, Func<T, int> selector) =>
        IndexOf(Pick(sequence, selector, int.MinValue, (value, best) => value >= best));

    /// <summary>The position of the largest value; the last of equal ones.</summary>
    public static int IndexOfMax<T>(this IEnumerable<T> sequence, Func<T, float> selector) =>
        IndexOf(Pick(sequence, selector, float.MinValue, (value, best) => value >= best));

    /// <summary>The position of the smallest value; the last of equal ones.</summary>
    public static int IndexOfMin<T>(this IEnumerable<T> sequence, Func<T, int> selector) =>
        IndexOf(Pick(sequence, selector, int.MaxValue, (value, best) => value <= best));

    /// <summary>The position of the smallest value; the last of equal ones.</summary>
    public static int IndexOfMin<T>(this IEnumerable<T> sequence, Func<T, float> selector) =>
        IndexOf(Pick(sequence, selector, float.MaxValue, (value, best) => value <= best));

    /// <summary>The first element, in sequence order, at the smallest distance from the target.</summary>
    public static int Nearest(this IEnumerable<int> sequence, int target)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var items = sequence.ToList();
        if (items.Count == 0)
        {
            throw new InvalidOperationException("Sequence was empty");
        }

        var smallest = items.Min(item => Math.Abs((long)item - target));
        return items.First(item => Math.Abs((long)item - target) == smallest);
    }

    /// <summary>The first element, in sequence order, at the smallest distance from the target.</summary>
    public static float Nearest(this IEnumerable<float> sequence, float target)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var items = sequence.ToList();
        if (items.Count == 0)
        {
            throw new InvalidOperationException("Sequence was empty");
        }

        var smallest = items.Min(item => Math.Abs(item - target));
        return items.First(item => Math.Abs(item - target) == smallest);
    }

    /// <summary>The angle of the direction from p1 to p2 in the ground plane (x, z); y is ignored.</summary>
    public static float GetAngle(this Vector3 p1, Vector3 p2, bool toDegree)
    {
        var angle = MathF.Atan2(p2.Z - p1.Z, p2.X - p1.X);
        return toDegree ? angle * RadiansToDegrees : angle;
    }

    /// <summary>Puts the rectangle under <paramref name="parent"/> so that it fills its anchors there, unmoved, unscaled and unrotated.</summary>
    public static void SetParentInitUI(this UIRect rect, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetParent(parent, true);
        rect.LocalPosition = Vector3.Zero;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Parses a date and time with the general parser; null when the text does not parse.</summary>
    public static DateTime? DateParseNullable(this string? text) =>
        DateTime.TryParse(text, out var value) ? value : null;

    /// <summary>A random point inside a sphere of the radius, flattened onto the ground plane (y = 0).</summary>
    public static Vector3 GetRandomFlatSphere(float radius)
    {
        Vector3 point;
        do
        {
            point = new Vector3(
                (ToolkitRandom.Value() * 2f) - 1f,
                (ToolkitRandom.Value() * 2f) - 1f,
                (ToolkitRandom.Value() * 2f) - 1f);
        }
        while (point.LengthSquared() > 1f);

        point *= radius;
        return new Vector3(point.X, 0f, point.Z);
    }

    private static (T? Element, int Index, int Count) Pick<T, TValue>(
        IEnumerable<T> sequence, Func<T, TValue> selector, TValue start, Func<TValue, TValue, bool> replaces)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        var best = start;
        T? element = default;
        var found = -1;
        var index = 0;
        foreach (var item in sequence)
        {
            var value = selector(item);
            if (replaces(value, best))
            {
                best = value;
                element = item;
                found = index;
            }

            index++;
        }

        return (element, found, index);
    }

    // A sequence whose every value is NaN has no position to give: -1.
    private static int IndexOf<T>((T? Element, int Index, int Count) pick) =>
        pick.Count == 0 ? throw new InvalidOperationException("Sequence was empty") : pick.Index;
}
