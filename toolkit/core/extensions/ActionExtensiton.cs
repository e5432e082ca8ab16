namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Null-safe calls of optional callbacks: an absent callback is skipped.</summary>
public static class ActionExtensiton
{
    /// <summary>Invokes the callback if it is present.</summary>
    public static void Call(this Action? action) => action?.Invoke();

    /// <summary>Invokes the callback with one argument if it is present.</summary>
    public static void Call<T>(this Action<T>? action, T arg) => action?.Invoke(arg);

    /// <summary>Invokes the callback with two arguments, in order, if it is present.</summary>
    public static void Call<T1, T2>(this Action<T1, T2>? action, T1 arg1, T2 arg2) => action?.Invoke(arg1, arg2);

    /// <summary>Invokes the callback with three arguments, in order, if it is present.</summary>
    public static void Call<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 arg1, T2 arg2, T3 arg3) =>
        action?.Invoke(arg1, arg2, arg3);
}
