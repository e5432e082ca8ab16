using Versefold.Platform.Core;

namespace Versefold.Platform.Audio;

/// <summary>
/// Registers the WAVE files of a folder tree as clips in an engine's resources, by their path
/// relative to the folder without the extension ("Sound/SE/tap" for Sound/SE/tap.wav).
/// A file that cannot be read is logged and skipped.
/// </summary>
public static class AudioClipFolder
{
    /// <summary>Returns the number of clips registered; 0 when the folder does not exist.</summary>
    public static int Register(Engine engine, string folder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.wav", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file);
            var key = Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                engine.Resources.Register(key, WavReader.ReadFile(file));
                count++;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"[Sound]Clip not loaded, path:{file} ({e.Message})");
            }
        }

        return count;
    }
}
