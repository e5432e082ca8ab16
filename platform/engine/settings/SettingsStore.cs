/*
 * Holds typed settings in a dictionary that is filled from disk on first access and written back
 * as a whole. Reads go through TryGet and writes through Set or the delete methods, and all of
 * them take one lock around the dictionary and the dirty flag. A change only marks the store
 * dirty; the file is untouched until Save or SaveIfDirty is called. In the file each key maps to
 * an object whose property name is the kind, such as "volume": { "int": 3 }, so Serialize and
 * ParseValue must agree on that shape.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Versefold.Platform.Core;

/// <summary>
/// Key-value settings kept as a JSON file in the data folder. Each value keeps its kind (string,
/// int or float). Changes are written at the end of the frame (or by <see cref="Save"/>), atomically:
/// a temporary file, then a rename. A damaged file is moved aside with a time stamp, logged as an
/// error, and the defaults are used.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>
    /// The kind names double as JSON property names in the file. Renaming one makes ParseValue
    /// reject files already saved, and the whole file is then treated as damaged.
    /// </summary>
    private const string StringKind = "string";
    private const string IntKind = "int";
    private const string FloatKind = "float";

    /// <summary>
    /// Guards _values and _dirty. File writing in Save happens outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _path;
    private readonly EngineLog _log;
    private readonly Func<DateTime> _clock;
    /// <summary>
    /// Null until the first access loads the file.
    /// </summary>
    private Dictionary<string, SettingValue>? _values;
    private bool _dirty;

    /// <summary>
    /// Does no file access. The clock only supplies the time stamp in the name of a damaged file.
    /// </summary>
    public SettingsStore(string path, EngineLog log, Func<DateTime>? clock = null)
    {
        _path = path ?? throw new ArgumentNullException(nameof(path));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? (() => DateTime.Now);
    }

    public string FilePath => _path;

    /// <summary>Changes not yet written.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>
    /// A key stored under another kind counts as missing: after SetInt("size", 3), GetFloat("size")
    /// returns its default, not 3.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == StringKind ? v.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == IntKind ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == FloatKind ? v.Float : defaultValue;

    public void SetString(string key, string value)
    {
        // A null would be written as JSON null, which ParseValue refuses, costing every setting on
        // the next load.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new SettingValue(StringKind, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Set(key, new SettingValue(IntKind, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new SettingValue(FloatKind, null, 0, value));

    /// <summary>
    /// True for a key of any kind, so a getter for a different kind can still return its default.
    /// </summary>
    public bool HasKey(string key) => TryGet(key, out _);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Removing an absent key leaves the store clean and causes no write.
            if (Values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the settings now; false (and logged) when the file cannot be written.</summary>
    public bool Save()
    {
        string json;
        // The snapshot and the clearing of the flag share one lock, before the slow disk work. A
        // Set that arrives during the write marks the store dirty again, so it is kept for the
        // next save.
        lock (_gate)
        {
            json = Serialize(Values);
            _dirty = false;
        }

        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(json);
                stream.Write(bytes);
                // The bytes must be on disk before the rename; otherwise a power cut could leave
                // the new name pointing at incomplete content.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The flag was cleared before the write, so it is raised again to let the next
            // SaveIfDirty retry.
            lock (_gate)
            {
                _dirty = true;
            }

            TryDelete(temp);
            _log.Error($"Settings could not be saved to {_path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes pending changes, if any.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty)
        {
            Save();
        }
    }

    /// <summary>
    /// Callers must hold _gate. The result is cached even when loading failed, so a bad file is
    /// read and logged once.
    /// </summary>
    private Dictionary<string, SettingValue> Values => _values ??= LoadFile();

    private bool TryGet(string key, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Values.TryGetValue(key, out value);
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    private Dictionary<string, SettingValue> LoadFile()
    {
        // Ordinal comparison makes keys case-sensitive.
        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        if (!File.Exists(_path))
        {
            return values;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not an object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The indexer lets the last of two equal keys win instead of throwing.
                values[property.Name] = ParseValue(property.Value);
            }

            // Wrong JSON kinds surface as InvalidOperationException and numbers that do not fit an
            // int as FormatException, so both count as damage below.
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            MoveAside(e.Message);
            // One bad entry discards them all: the entries parsed so far are dropped for a fresh,
            // empty dictionary.
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading comes before any entry is added, so values is still empty here. The file
            // stays where it is.
            _log.Error($"Settings file {_path} could not be read, defaults are used: {e.Message}");
            return values;
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{_path}.damaged-{stamp}";
        // Adds -1, -2 and so on until the name is free, because this File.Move overload throws
        // when the target exists.
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{_path}.damaged-{stamp}-{n}";
        }

        try
        {
            File.Move(_path, aside);
            _log.Error($"Settings file {_path} is damaged ({reason}); it was moved to {aside} and defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file {_path} is damaged ({reason}) and could not be moved aside ({e.Message}); defaults are used.");
        }
    }

    private static SettingValue ParseValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a value is not an object");
        }

        // Returns or throws on the first property, so any further ones are ignored.
        foreach (var p in element.EnumerateObject())
        {
            switch (p.Name)
            {
                case StringKind:
                    return new SettingValue(StringKind, p.Value.GetString() ?? throw new FormatException("a string value is null"), 0, 0f);
                case IntKind:
                    return new SettingValue(IntKind, null, p.Value.GetInt32(), 0f);
                case FloatKind:
                    // A string here is how Serialize stores NaN and the infinities; ordinary
                    // floats are JSON numbers.
                    var f = p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
                    return new SettingValue(FloatKind, null, 0, f);
                default:
                    throw new FormatException($"unknown value kind '{p.Name}'");
            }
        }

        throw new FormatException("a value is empty");
    }

    private static string Serialize(Dictionary<string, SettingValue> values)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, which flushes its last bytes. The
        // relaxed encoder keeps characters such as accented letters readable instead of escaping
        // them.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case StringKind:
                        writer.WriteString(StringKind, value.Text);
                        break;
                    case IntKind:
                        writer.WriteNumber(IntKind, value.Int);
                        break;
                    default:
                        // JSON has no number for NaN or infinity and WriteNumber throws on them,
                        // so they go out as text such as "NaN".
                        if (float.IsFinite(value.Float))
                        {
                            writer.WriteNumber(FloatKind, value.Float);
                        }
                        else
                        {
                            writer.WriteString(FloatKind, value.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next save overwrites it.
        }
    }

    /// <summary>
    /// Only the member matching Kind carries data; the others hold null or zero.
    /// </summary>
    private readonly record struct SettingValue(string Kind, string? Text, int Int, float Float);
}
