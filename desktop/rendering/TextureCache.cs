/*
 * Loads each image's texture on first request and hands the same object to later callers with an
 * equal key. The cache owns its textures and disposes them together, so callers must not dispose
 * what Get returns. Failed loads are stored too, as null.
 */
using Microsoft.Xna.Framework.Graphics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Rendering;

/// <summary>Textures made from the PNG streams of image sources, once per key.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Action<string> _onError;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device, Action<string> onError)
    {
        _device = device;
        _onError = onError;
    }

    /// <summary>
    /// Includes keys whose picture failed to load.
    /// </summary>
    public int Count => _textures.Count;

    /// <summary>The texture of <paramref name="image"/>, or null when its picture cannot be read (reported once).</summary>
    public Texture2D? Get(IImageSource image)
    {
        if (_textures.TryGetValue(image.Key, out var cached))
        {
            return cached;
        }

        Texture2D? texture = null;
        try
        {
            using var png = image.OpenPng();
            // Colour is multiplied by alpha on load, so drawing needs a premultiplied blend state.
            texture = Texture2D.FromStream(_device, png, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            _onError($"Image {image.Key} cannot be read: {e.Message}");
        }

        // Storing null after a failure keeps later calls from reopening the stream and reporting
        // again. An exception outside the filter leaves here uncached.
        _textures[image.Key] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            texture?.Dispose();
        }

        _textures.Clear();
    }
}
