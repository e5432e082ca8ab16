namespace Versefold.Platform.Core;

/// <summary>The 32 named layers of an engine. Layer 0 is "Default".</summary>
public sealed class LayerTable
{
    public const int Count = 32;

    private readonly string[] _names = new string[Count];

    public LayerTable()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>The index of the layer called <paramref name="name"/>, or -1 when none is.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(_names, name);
    }

    /// <summary>The name of layer <paramref name="index"/>; empty when unnamed or out of range.</summary>
    public string LayerToName(int index) => index is >= 0 and < Count ? _names[index] : string.Empty;

    /// <summary>Names (or, with an empty name, unnames) a layer.</summary>
    public void SetName(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        ArgumentNullException.ThrowIfNull(name);
        _names[index] = name;
    }
}
