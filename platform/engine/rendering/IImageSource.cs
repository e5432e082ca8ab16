namespace Versefold.Platform.Core.Rendering;

/// <summary>A picture that a renderer can turn into a texture once and cache by <see cref="Key"/>.</summary>
public interface IImageSource
{
    /// <summary>Stable identity of the picture; equal keys mean equal pixels.</summary>
    string Key { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>Opens the picture as a PNG stream.</summary>
    Stream OpenPng();
}
