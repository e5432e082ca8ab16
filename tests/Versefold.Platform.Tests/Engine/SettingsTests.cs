/*
 * Tests the settings store against real files, and the rule that picks the data folder. Each test
 * instance works in its own temporary folder, made in the constructor and deleted on dispose.
 * Persistence is checked by opening a second store on the same path, so the values read back come
 * from disk and not from the first store's memory. One test goes through the engine's static
 * settings instead, and the folder rule is tested without touching the disk.
 */
using Versefold.Platform.Core;

namespace Versefold.Platform.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per instance keeps tests from seeing each other's files, even when classes run
    /// in parallel.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-settings-tests", Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public SettingsTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, "settings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_keep_their_kind_across_a_save_and_a_fresh_load()
    {
        var store = NewStore();
        // Line breaks, quotes and non-ASCII text must survive escaping in the file.
        store.SetString("PlayerName", "名無し\n\"x\"");
        store.SetInt("Count", -3);
        store.SetFloat("Volume", 0.25f);
        // JSON has no number for NaN, so this value checks that the store has its own way to write
        // it.
        store.SetFloat("Odd", float.NaN);
        store.SetString("Empty", string.Empty);
        Assert.True(store.Save());

        var again = NewStore();
        Assert.Equal("名無し\n\"x\"", again.GetString("PlayerName", "default"));
        Assert.Equal(-3, again.GetInt("Count"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal(string.Empty, again.GetString("Empty", "default"));
        // Reading a key as another kind does not convert or throw; it returns the caller's
        // default, just as a missing key does.
        Assert.Equal(7, again.GetInt("PlayerName", 7));
        Assert.False(again.HasKey("Missing"));
        Assert.Equal("d", again.GetString("Missing", "d"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = NewStore();
        // The first value is far longer than the second, so writing over the old file in place
        // would leave a tail and break the reload.
        store.SetString("a", new string('x', 10_000));
        store.Save();
        store.SetString("a", "short");
        store.Save();
        Assert.Equal(["settings.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal("short", NewStore().GetString("a"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"colour\": 1}}")]
    [InlineData("{\"a\": {\"int\": \"five\"}}")]
    public void A_damaged_file_is_moved_aside_logged_and_defaults_used(string content)
    {
        // The rows fail at different depths: text that is not JSON, a root that is not an object,
        // an entry that is not an object, an unknown kind name, and a value that does not match
        // its kind.
        File.WriteAllText(FilePath, content);
        // The fixed clock makes the name of the moved file predictable: 7:08:09 on 6 May 2024
        // becomes 20240506-070809.
        var store = NewStore(new DateTime(2024, 5, 6, 7, 8, 9));
        Assert.Equal("default", store.GetString("a", "default"));
        Assert.False(File.Exists(FilePath));
        var aside = Path.Combine(_folder, "settings.json.damaged-20240506-070809");
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(_log.Contains(LogLevel.Error, "damaged"));

        store.SetInt("b", 1);
        store.Save();
        Assert.Equal(1, NewStore().GetInt("b"));
        // Saving new settings must leave the damaged copy as it was, so its content can still be
        // recovered.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Delete_key_removes_it_and_the_engine_writes_changes_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        Settings.SetString("k", "v");
        Settings.SetInt("gone", 1);
        Settings.DeleteKey("gone");
        // Save is not called here; the end of the frame does the writing, which the separate store
        // below then reads.
        host.RunFrame();
        var reread = new SettingsStore(host.Engine.Paths.SettingsFile, new EngineLog());
        Assert.Equal("v", reread.GetString("k"));
        Assert.False(reread.HasKey("gone"));
    }

    [Theory]
    [InlineData("/explicit", "/xdg", "/explicit")]
    [InlineData("", "/xdg", "/xdg/versefold")]
    [InlineData(null, null, "/home/p/.local/share/versefold")]
    public void The_data_folder_follows_the_environment(string? explicitDir, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["VERSEFOLD_DATA_DIR"] = explicitDir, ["XDG_DATA_HOME"] = xdg };
        // Lookup and home folder are passed in, so the result does not depend on the machine. An
        // explicit folder is used as it stands, while the XDG folder gets "versefold" appended;
        // with neither set, the path is built under the home folder.
        Assert.Equal(expected, DataPaths.Resolve(k => env.GetValueOrDefault(k), "/home/p"));
    }

    private SettingsStore NewStore(DateTime? now = null) =>
        new(FilePath, new EngineLog(_log), now == null ? null : () => now.Value);
}
