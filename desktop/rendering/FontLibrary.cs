using FontStashSharp;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Rendering;

/// <summary>
/// The two faces as FontStashSharp font systems. Sizes are rasterized at whole pixels and
/// scaled to the exact size asked for, so fractional sizes from the canvas scaler share glyphs.
/// Each system tries the fallback faces after its own, for characters IPAex lacks (𠮷, emoji).
/// </summary>
/// <remarks>
/// <see cref="Load"/> finds and checks the two main faces at once, so a missing or damaged one is an
/// error before any window opens; the rest (about 100 MB of fallback faces, and building both systems)
/// goes on in the background while the window opens, and the first use waits for it.
/// </remarks>
public sealed class FontLibrary : IDisposable
{
    private readonly Task<(FontSystem Poem, FontSystem Ui)> _systems;
    private readonly List<string> _problems = new();
    private readonly List<string> _fallbackPaths = new();
    private bool _disposed;

    private FontLibrary(string poemPath, byte[] poem, string uiPath, byte[] ui, IReadOnlyList<string> fallbacks)
    {
        PoemPath = poemPath;
        UiPath = uiPath;
        _systems = Task.Run(() => Build(poemPath, poem, uiPath, ui, fallbacks));
    }

    public string PoemPath { get; }

    public string UiPath { get; }

    /// <summary>The fallback faces in use, in the order they are tried.</summary>
    public IReadOnlyList<string> FallbackPaths
    {
        get
        {
            _ = Systems;
            return _fallbackPaths;
        }
    }

    /// <summary>Fallback faces that are missing or could not be read, in words for the log.</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            _ = Systems;
            return _problems;
        }
    }

    private (FontSystem Poem, FontSystem Ui) Systems
    {
        get
        {
            try
            {
                return _systems.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not FontNotFoundException)
            {
                throw new FontNotFoundException($"The fonts could not be loaded ({e.Message}). Install the Debian packages: {FontLocator.Packages}.");
            }
        }
    }

    /// <summary>Finds and checks both faces, then loads them and the fallbacks in the background; throws <see cref="FontNotFoundException"/> naming what to install when a main face is missing.</summary>
    public static FontLibrary Load(FontLocator locator)
    {
        var poemPath = locator.Locate(FontFace.Poem);
        var uiPath = locator.Locate(FontFace.Ui);
        return new FontLibrary(poemPath, ReadChecked(poemPath), uiPath, ReadChecked(uiPath), locator.LocateFallbacks());
    }

    /// <summary>The font to draw <paramref name="size"/> pixels with, and the scale that makes it exact.</summary>
    public SpriteFontBase Get(FontFace face, float size, out float scale)
    {
        var whole = Math.Clamp(MathF.Round(size), 1f, 512f);
        scale = size > 0 ? size / whole : 1f;
        var (poem, ui) = Systems;
        return (face == FontFace.Poem ? poem : ui).GetFont(whole);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_systems.Status == TaskStatus.RanToCompletion || _systems.Wait(TimeSpan.FromSeconds(30)))
        {
            if (_systems.Status == TaskStatus.RanToCompletion)
            {
                _systems.Result.Poem.Dispose();
                _systems.Result.Ui.Dispose();
            }
        }
    }

    private static byte[] ReadChecked(string path)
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

        return data;
    }

    private (FontSystem Poem, FontSystem Ui) Build(string poemPath, byte[] poemData, string uiPath, byte[] uiData, IReadOnlyList<string> fallbackPaths)
    {
        var fallbacks = new List<(string Path, byte[] Data)>();
        foreach (var path in fallbackPaths)
        {
            try
            {
                var data = File.ReadAllBytes(path);
                if (TrueTypeCheck.Problem(data) is { } problem)
                {
                    _problems.Add($"the fallback font {path} is skipped: {problem}");
                    continue;
                }

                fallbacks.Add((path, data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _problems.Add($"the fallback font {path} is skipped: {e.Message}");
            }
        }

        if (fallbacks.Count < 3)
        {
            _problems.Add($"some characters (𠮷, emoji) may draw as nothing: install the Debian packages {FontLocator.FallbackPackages}");
        }

        // The two systems are built side by side; the same bytes serve both, the rasterizer only reads them.
        var ui = Task.Run(() => MakeSystem(uiPath, uiData, fallbacks, out _));
        var poem = MakeSystem(poemPath, poemData, fallbacks, out var skipped);
        FontSystem uiSystem;
        try
        {
            uiSystem = ui.GetAwaiter().GetResult();
        }
        catch
        {
            poem.Dispose();
            throw;
        }

        _problems.AddRange(skipped);
        _fallbackPaths.AddRange(fallbacks.Select(f => f.Path).Where(p => !skipped.Any(s => s.Contains(p, StringComparison.Ordinal))));
        return (poem, uiSystem);
    }

    private static FontSystem MakeSystem(string path, byte[] data, IReadOnlyList<(string Path, byte[] Data)> fallbacks, out List<string> skipped)
    {
        skipped = new List<string>();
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

        foreach (var (fallbackPath, fallbackData) in fallbacks)
        {
            try
            {
                system.AddFont(fallbackData);
            }
            catch (Exception e)
            {
                skipped.Add($"the fallback font {fallbackPath} is skipped: {e.Message}");
            }
        }

        return system;
    }
}
