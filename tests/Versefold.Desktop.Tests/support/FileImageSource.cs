/*
 * Serves a PNG from disk under its path as key, with the size the caller states, and counts how
 * often it is opened so tests can check for reloads.
 */
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Tests.Support;

/// <summary>A PNG file as an image source.</summary>
internal sealed class FileImageSource : IImageSource
{
    private readonly string _path;

    public FileImageSource(string path, int width, int height)
    {
        _path = path;
        Width = width;
        Height = height;
    }

    public string Key => _path;

    public int Width { get; }

    public int Height { get; }

    public int Opened { get; private set; }

    public Stream OpenPng()
    {
        Opened++;
        return File.OpenRead(_path);
    }
}
