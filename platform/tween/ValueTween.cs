namespace Versefold.Platform.Tweening;

/// <summary>A tween of one value between a start (given, or read when it begins) and an end.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _to;
    private T _from;

    public ValueTween(object? target, Func<T>? getter, Action<T> setter, T from, T to, float duration, Func<T, T, float, T> lerp)
        : base(duration, target)
    {
        _getter = getter;
        _setter = setter;
        _from = from;
        _to = to;
        _lerp = lerp;
    }

    private protected override void OnBegin()
    {
        if (_getter != null)
        {
            _from = _getter();
        }
    }

    private protected override void Apply(float eased) => _setter(_lerp(_from, _to, eased));
}
