namespace Versefold.Platform.Core;

/// <summary>A set of layers as a 32-bit mask: bit <c>i</c> stands for layer <c>i</c>.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    public bool Contains(int layer) => layer is >= 0 and < LayerTable.Count && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers of <see cref="Engine.Current"/> (for app code inside a frame); unknown names add nothing.</summary>
    public static LayerMask GetMask(params string[] names) => GetMask(Engine.RequireCurrent().Layers, names);

    /// <summary>The mask of the named layers of <paramref name="layers"/>; unknown names add nothing.</summary>
    public static LayerMask GetMask(LayerTable layers, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var value = 0;
        foreach (var name in names)
        {
            var layer = layers.NameToLayer(name);
            if (layer >= 0)
            {
                value |= 1 << layer;
            }
        }

        return new LayerMask(value);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
