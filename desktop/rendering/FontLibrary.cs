using FontStashSharp;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Rendering;

/// <summary>
/// The two faces as FontStashSharp font systems. Sizes are rasterized at whole pixels and
/// scaled to the exact size asked for, so fractional sizes from the canvas scaler share glyphs.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly FontSystem _poem;
    private readonly FontSystem _ui;
    private bool _disposed;

    private FontLibrary(FontSystem poem, FontSystem ui, string poemPath, string uiPath)
    {
        _poem = poem;
        _ui = ui;
        PoemPath = poemPath;
        UiPath = uiPath;
    }

    public string PoemPath { get; }

    public string UiPath { get; }

    /// <summary>Loads both faces; throws <see cref="FontNotFoundException"/> naming what to install.</summary>
    public static FontLibrary Load(FontLocator locator)
    {
        var poemPath = locator.Locate(FontFace.Poem);
        var uiPath = locator.Locate(FontFace.Ui);
        return new FontLibrary(LoadSystem(poemPath), LoadSystem(uiPath), poemPath, uiPath);
    }

    /// <summary>The font to draw <paramref name="size"/> pixels with, and the scale that makes it exact.</summary>
    public SpriteFontBase Get(FontFace face, float size, out float scale)
    {
        var whole = Math.Clamp(MathF.Round(size), 1f, 512f);
        scale = size > 0 ? size / whole : 1f;
        return (face == FontFace.Poem ? _poem : _ui).GetFont(whole);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _poem.Dispose();
        _ui.Dispose();
    }

    private static FontSystem LoadSystem(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontNotFoundException($"Cannot read the font {path}: {e.Message}. Reinstall the Debian packages: {FontLocator.Packages}.");
        }

        if (TrueTypeCheck.Problem(data) is { } problem)
        {
            throw new FontNotFoundException($"The font {path} cannot be loaded: {problem}. Install the Debian packages: {FontLocator.Packages}.");
        }

        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 });
        try
        {
            system.AddFont(data);
        }
        catch (Exception e)
        {
            system.Dispose();
            throw new FontNotFoundException($"The font {path} cannot be loaded ({e.Message}); a TrueType .ttf file is needed. Install the Debian packages: {FontLocator.Packages}.");
        }

        return system;
    }
}
