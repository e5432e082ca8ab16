namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Type dispatch by chained casts.</summary>
public static class GenericExtensionx
{
    /// <summary>
    /// Calls <paramref name="onCastSuccess"/> when <paramref name="self"/> is a <typeparamref name="T"/> and returns null;
    /// otherwise calls <paramref name="onCastFailed"/> and returns <paramref name="self"/>, so that only an unmatched
    /// object travels on to the next <c>DoAs</c> of a chain.
    /// </summary>
    public static object? DoAs<T>(this object? self, Action<T>? onCastSuccess, Action<object>? onCastFailed = null)
    {
        if (self is null)
        {
            return null;
        }

        if (self is T matched)
        {
            onCastSuccess.Call(matched);
            return null;
        }

        onCastFailed.Call(self);
        return self;
    }
}
