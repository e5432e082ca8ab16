using System.Numerics;

namespace Versefold.Platform.Tweening;

/// <summary>Tweens that are not tied to a property of a scene thing, and sequences.</summary>
public static class Tweens
{
    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each frame.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new ValueTween<float>(null, null, setter, from, to, duration, Lerp);
    }

    /// <summary>An empty sequence, to be filled with Append, Join and callbacks.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public static Tween DelayedCall(float seconds, Action action) =>
        Sequence().AppendInterval(seconds).AppendCallback(action);

    internal static Tween To<T>(object? target, Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) =>
        new ValueTween<T>(target, getter, setter, default!, to, duration, lerp);

    internal static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    internal static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);
}
