using Versefold.Desktop.Tests.Support;

namespace Versefold.Desktop.Tests.Hosting;

/// <summary>Japanese typed through a real input method (ibus with mozc) into a focused field of a real X window.</summary>
[Collection(WindowCollection.Name)]
public sealed class XWindowInputMethodTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-ime-" + Guid.NewGuid().ToString("N"));

    public XWindowInputMethodTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableXFact("ibus-daemon", "dbus-run-session", "setpriv")]
    public void Romaji_is_composed_shown_as_preedit_converted_and_committed_whole()
    {
        using var x = new XSession("800x1100x24");

        // ふるいけ, converted (the second candidate is 古池), committed; then や committed as it is.
        var (text, composition) = InputMethodSession.Type(x, Path.Combine(_folder, "slow"), "古池や", 120,
            "type:furuike", "key:space", "key:space", "key:Return", "type:ya", "key:Return");

        Assert.Equal("古池や", text);
        Assert.Contains("ふるいけ", composition, StringComparison.Ordinal);
    }

    [SkippableXFact("ibus-daemon", "dbus-run-session", "setpriv")]
    public void A_phrase_typed_fast_while_every_core_is_busy_commits_what_it_does_at_rest()
    {
        using var x = new XSession("800x1100x24");
        string[] steps = ["type:kaerutobikomu", "key:Return", "type:mizunooto", "key:Return", "type:furuikeya", "key:Return"];
        // Committed without conversion: the kana as typed, whatever the engine's dictionary would choose.
        const string kana = "かえるとびこむみずのおとふるいけや";
        var (atRest, _) = InputMethodSession.Type(x, Path.Combine(_folder, "rest"), kana, 150, steps);
        Assert.Equal(kana, atRest);

        using (new CpuLoad(TimeSpan.FromMinutes(3)))
        {
            var (fast, _) = InputMethodSession.Type(x, Path.Combine(_folder, "fast"), kana, 40, steps);
            Assert.Equal(kana, fast);
        }
    }
}
