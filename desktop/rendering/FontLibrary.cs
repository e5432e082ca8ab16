using FontStashSharp;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Rendering;

/// <summary>
/// The two faces as FontStashSharp font systems. Sizes are rasterized at whole pixels and
/// scaled to the exact size asked for, so fractional sizes from the canvas scaler share glyphs.
/// Each system tries the fallback faces after its own, for characters IPAex lacks (𠮷, emoji).
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly FontSystem _poem;
    private readonly FontSystem _ui;
    private bool _disposed;

    private FontLibrary(FontSystem poem, FontSystem ui, string poemPath, string uiPath, IReadOnlyList<string> fallbacks, IReadOnlyList<string> problems)
    {
        _poem = poem;
        _ui = ui;
        PoemPath = poemPath;
        UiPath = uiPath;
        FallbackPaths = fallbacks;
        Problems = problems;
    }

    public string PoemPath { get; }

    public string UiPath { get; }

    /// <summary>The fallback faces in use, in the order they are tried.</summary>
    public IReadOnlyList<string> FallbackPaths { get; }

    /// <summary>Fallback faces that are missing or could not be read, in words for the log.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Loads both faces and the fallbacks; throws <see cref="FontNotFoundException"/> naming what to install when a main face is missing.</summary>
    public static FontLibrary Load(FontLocator locator)
    {
        var poemPath = locator.Locate(FontFace.Poem);
        var uiPath = locator.Locate(FontFace.Ui);
        var problems = new List<string>();
        var fallbacks = new List<(string Path, byte[] Data)>();
        foreach (var path in locator.LocateFallbacks())
        {
            try
            {
                var data = File.ReadAllBytes(path);
                if (TrueTypeCheck.Problem(data) is { } problem)
                {
                    problems.Add($"the fallback font {path} is skipped: {problem}");
                    continue;
                }

                fallbacks.Add((path, data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"the fallback font {path} is skipped: {e.Message}");
            }
        }

        if (fallbacks.Count < 3)
        {
            problems.Add($"some characters (𠮷, emoji) may draw as nothing: install the Debian packages {FontLocator.FallbackPackages}");
        }

        var poem = LoadSystem(poemPath, fallbacks, problems);
        FontSystem ui;
        try
        {
            ui = LoadSystem(uiPath, fallbacks, problems);
        }
        catch
        {
            poem.Dispose();
            throw;
        }

        return new FontLibrary(poem, ui, poemPath, uiPath, fallbacks.Select(f => f.Path).Distinct().ToList(), problems.Distinct().ToList());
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

    private static FontSystem LoadSystem(string path, List<(string Path, byte[] Data)> fallbacks, List<string> problems)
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

        // The same bytes serve both systems; the rasterizer only reads them.
        for (var i = 0; i < fallbacks.Count; i++)
        {
            try
            {
                system.AddFont(fallbacks[i].Data);
            }
            catch (Exception e)
            {
                problems.Add($"the fallback font {fallbacks[i].Path} is skipped: {e.Message}");
                fallbacks.RemoveAt(i--);
            }
        }

        return system;
    }
}
