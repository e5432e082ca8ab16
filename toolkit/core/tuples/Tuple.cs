namespace Versefold.Toolkit.Core.Tuples;

/// <summary>Builds tuples of one to eight items.</summary>
public static class Tuple
{
    /// <summary>The tuple of 1 item, in order.</summary>
    public static Tuple<T1> Create<T1>(T1 item1) =>
        new(item1);

    /// <summary>The tuple of 2 items, in order.</summary>
    public static Tuple<T1, T2> Create<T1, T2>(T1 item1, T2 item2) =>
        new(item1, item2);

    /// <summary>The tuple of 3 items, in order.</summary>
    public static Tuple<T1, T2, T3> Create<T1, T2, T3>(T1 item1, T2 item2, T3 item3) =>
        new(item1, item2, item3);

    /// <summary>The tuple of 4 items, in order.</summary>
    public static Tuple<T1, T2, T3, T4> Create<T1, T2, T3, T4>(T1 item1, T2 item2, T3 item3, T4 item4) =>
        new(item1, item2, item3, item4);

    /// <summary>The tuple of 5 items, in order.</summary>
    public static Tuple<T1, T2, T3, T4, T5> Create<T1, T2, T3, T4, T5>(T1 item1, T2 item2, T3 item3, T4 item4, T5 item5) =>
        new(item1, item2, item3, item4, item5);

    /// <summary>The tuple of 6 items, in order.</summary>
    public static Tuple<T1, T2, T3, T4, T5, T6> Create<T1, T2, T3, T4, T5, T6>(T1 item1, T2 item2, T3 item3, T4 item4, T5 item5, T6 item6) =>
        new(item1, item2, item3, item4, item5, item6);

    /// <summary>The tuple of 7 items, in order.</summary>
    public static Tuple<T1, T2, T3, T4, T5, T6, T7> Create<T1, T2, T3, T4, T5, T6, T7>(T1 item1, T2 item2, T3 item3, T4 item4, T5 item5, T6 item6, T7 item7) =>
        new(item1, item2, item3, item4, item5, item6, item7);

    /// <summary>Seven items, and the eighth as a one-item tuple in <c>Rest</c>.</summary>
    public static Tuple<T1, T2, T3, T4, T5, T6, T7, Tuple<T8>> Create<T1, T2, T3, T4, T5, T6, T7, T8>(T1 item1, T2 item2, T3 item3, T4 item4, T5 item5, T6 item6, T7 item7, T8 item8) =>
        new(item1, item2, item3, item4, item5, item6, item7, new Tuple<T8>(item8));
}
