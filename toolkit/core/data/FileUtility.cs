using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Data;

/// <summary>
/// The app's folders with a trailing "/", and folder creation. <see cref="DataPath"/> is the folder
/// the game runs from; <see cref="PersistentDataPath"/> the running engine's writable data folder
/// (each engine its own), or the one the environment names when no engine runs.
/// </summary>
public static class FileUtility
{
    private static string _dataPath = string.Empty;
    private static string _persistentDataPath = string.Empty;

    public static string DataPath
    {
        get
        {
            if (_dataPath.Length == 0)
            {
                _dataPath = NormalizePathForPlatform(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)) + "/";
            }

            return _dataPath;
        }
    }

    public static string PersistentDataPath
    {
        get
        {
            var engine = Engine.Current;
            if (engine != null)
            {
                return WithSlash(engine.Paths.PersistentDataPath);
            }

            if (_persistentDataPath.Length == 0)
            {
                _persistentDataPath = WithSlash(DataPaths.FromEnvironment().PersistentDataPath);
            }

            return _persistentDataPath;
        }
    }

    public static string NormalizePathForPlatform(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('/', Path.DirectorySeparatorChar);
    }

    public static void CreateDirectoryIfNotExist(string Path)
    {
        ArgumentException.ThrowIfNullOrEmpty(Path);
        if (!Directory.Exists(Path))
        {
            Directory.CreateDirectory(Path);
        }
    }

    private static string WithSlash(string folder) => NormalizePathForPlatform(Path.TrimEndingDirectorySeparator(folder)) + "/";
}
