/*
 * Checks the result view, which shows a poem and its signatures in vertical columns. The solo
 * tests drive the whole game through SoloGame, while the duet test loads a small scene registered
 * in the constructor that holds only a canvas and the view. Text is compared in the form the view
 * stores, one character per line, which Column reproduces. The reveal test advances the host by
 * fixed amounts of time and reads the covers' anchors in between.
 */
using System.Numerics;
using Versefold.App.Compose;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.App.Tests.Solo;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Result;

public sealed class LyricResultViewTests : IDisposable
{
    private const string DuetTestScene = "Test.DuetResult";
    private readonly SoloGame _game = new();

    public LyricResultViewTests()
    {
        // The scene is only registered here; its builder has to be in the catalog before LoadScene
        // asks for it by name.
        _game.Engine.SceneCatalog.Register(DuetTestScene, _ =>
        {
            var canvas = SceneObject.CreateUI("Canvas");
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<Canvas>();
            var view = ResultViewBuilder.Build(canvas, isSoloMode: false, withRankingButton: false);
            // Leaves an earlier partner's name in the view, so the row with an empty partner can
            // show that the old name survives.
            view._author2!.Apply("前の相方");
        });
    }

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(null, "名無し")]
    [InlineData("芭蕉", "芭蕉")]
    public void In_the_solo_view_the_player_signs_alone(string? storedName, string shown)
    {
        // With null the setting is left untouched, and the view has to fall back to 名無し.
        if (storedName is not null)
        {
            Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, storedName);
        }

        _game.OpenSolo();
        _game.Compose();

        Assert.Equal(Column(shown), _game.View._author1!.Text);
        Assert.False(_game.View._author2!.SceneObject.ActiveSelf);
        Assert.Equal([Column("古池や"), Column("蛙飛び込む"), Column("水の音")], [_game.View._first5Text!.Text, _game.View._middle7Text!.Text, _game.View._last5Text!.Text]);
    }

    [Theory]
    [InlineData("", true, "前の相方", "名無し")]
    [InlineData("一茶", true, "一茶", "名無し")]
    [InlineData("一茶", false, "名無し", "一茶")]
    public void In_the_duet_view_the_first_lines_writer_is_read_first_and_an_empty_name_keeps_the_old_one(string partner, bool partnerWroteFirst, string right, string left)
    {
        Host.LoadScene(DuetTestScene);
        var view = Host.Engine.FindObjectsOfType<LyricResultView>(includeInactive: true).Single();
        view.SceneObject.SetActive(true);
        // Only the first line is stored, which is why the middle column is expected to be empty
        // below.
        LyricWordStorage.I.First5Lyric = "古池や";

        view.Apply(partner, partnerWroteFirst);

        // Vertical columns are read from the right: the right one names the writer of the first line.
        Assert.True(view._author2!.SceneObject.ActiveSelf);
        // _author2 is the right column and _author1 the left. With 一茶 as partner and
        // partnerWroteFirst false, the unnamed player wrote the first line, so 名無し stands right
        // and 一茶 left.
        Assert.Equal((Column(right), Column(left)), (view._author2.Text, view._author1!.Text));
        Assert.Equal(string.Empty, view._middle7Text!.Text);
        Assert.Null(view._rankingButton);
    }

    [Fact]
    public void The_covers_slide_away_one_after_the_other_in_two_seconds_each_and_stay()
    {
        _game.OpenSolo();
        _game.Type("古池や", "蛙飛び込む", "水の音");
        _game.Send();
        Host.RunSeconds(SoloLyricManager.RevealDelay);
        var view = _game.View;
        UIRect[] covers = [view._coverFirst5!, view._coverMiddle7!, view._coverLast5!];
        // The top anchor serves as the measure of a cover: 1 is fully closed and 0 fully open.
        float[] Heights() => covers.Select(c => c.AnchorMax.Y).ToArray();

        // One second is halfway through the first cover's two, so it must be between the ends
        // while the others have not moved.
        Host.RunSeconds(1);
        var atOne = Heights();
        Assert.InRange(atOne[0], 0.01f, 0.99f);
        Assert.Equal([1f, 1f], atOne[1..]);

        // The extra 0.05 s carries the clock just past the two-second mark, to 2.05 s. The first
        // cover is then done and the second has barely begun, hence the range 0.9 to 1. The later
        // steps of two seconds keep the same margin.
        Host.RunSeconds(1.05f);
        Assert.Equal(0f, Heights()[0], 3);
        Assert.InRange(Heights()[1], 0.9f, 1f);
        Assert.Equal(1f, Heights()[2]);

        Host.RunSeconds(2);
        Assert.Equal(0f, Heights()[1], 3);
        Assert.InRange(Heights()[2], 0.9f, 1f);

        Host.RunSeconds(2);
        Assert.All(covers, c => Assert.Equal(LyricResultView.CoverOpenAnchorMax, c.AnchorMax));
        // An opened cover stays active; only its anchors have changed.
        Assert.All(covers, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Typed_markup_is_shown_as_written()
    {
        _game.OpenSolo();
        _game.Compose("<b>古</b>", "<color=red>蛙", "水の音");

        Assert.Equal(Column("<b>古</b>"), _game.View._first5Text!.Text);
        Assert.Equal(Column("<color=red>蛙"), _game.View._middle7Text!.Text);
    }

    [Fact]
    public void A_line_longer_than_its_column_is_set_smaller_and_stays_inside_it()
    {
        _game.OpenSolo();
        _game.Compose("古池や", "かわずとびこむみずのおと", "水の音");
        Host.RunFrame();

        var middle = _game.View._middle7Text!.Label!;
        var first = _game.View._first5Text!.Label!;
        Assert.True(middle.FontSize < first.FontSize);
        var column = middle.Geometry.Bounds;
        // All twelve kana must still be laid out, so shrinking may not cut any off.
        Assert.Equal(12, middle.Glyphs.Count);
        // Half a unit of tolerance is allowed at the column's lower end.
        Assert.All(middle.Glyphs, g => Assert.InRange(g.Cell.Y + g.Cell.Height, 0, column.Height + 0.5f));
        Assert.All(middle.Glyphs, g => Assert.Equal(0, g.Column));
    }

    /// <summary>
    /// Turns "古池や" into "古\n池\nや\n"; the last character gets a line break too.
    /// </summary>
    private static string Column(string text) => string.Concat(text.Select(c => c + "\n"));
}
