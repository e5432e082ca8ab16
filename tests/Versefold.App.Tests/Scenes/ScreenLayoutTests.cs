/*
 * Walks one game through its screens at a given window size and notes each layout problem on the
 * way. Check adds what the host reports for the current screen, and CheckClearOfBanner adds
 * controls covered by the ad banner, which is done for the title only. Both write to one list, and
 * the test fails at the end with all entries together. The steps form a single path, so each must
 * leave the game in the state from which the next one starts.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Scenes.Ranking;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.App.Tests.Solo;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Scenes;

/// <summary>
/// Every screen at window sizes from a small portrait window to a wide 4K one: no control the player
/// can press or type into lies outside the window or overlaps another, computed from the UI tree.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly SoloGame _game = new();
    /// <summary>
    /// Collected instead of asserted at once, so one run at one size names the problems of all the
    /// screens it visits.
    /// </summary>
    private readonly List<string> _problems = new();

    public ScreenLayoutTests()
    {
        // These scenes must be registered before the walk loads them by name at its end.
        RankingSceneBuilder.Register(_game.Engine);
        OwnWorksSceneBuilder.Register(_game.Engine);
        App.Scenes.Duet.DuetScene.Register(_game.Engine);
    }

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(750, 1334)]
    [InlineData(1200, 700)]
    [InlineData(900, 600)]
    [InlineData(540, 720)]
    [InlineData(900, 384)]
    [InlineData(360, 480)]
    [InlineData(3840, 2160)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    public void No_control_lies_outside_the_window_or_on_another_on_any_screen(int width, int height)
    {
        // The size is set before booting, so the title is laid out for it from the start.
        Host.Renderer.ScreenWidth = width;
        Host.Renderer.ScreenHeight = height;
        _game.Shell.BootToTitle();
        Host.RunSeconds(1.5f);
        Check("title");
        CheckClearOfBanner("title");

        // A wide window shows the four modes in one row, with no arrows.
        var oneRow = Host.Engine.FindFirstObjectOfType<OutgameScene>()!.ShowsOneRow;
        // Width against height decides: 1200 × 700 gives one row and no arrow, 540 × 960 gives the
        // sliding pages with one.
        Assert.Equal(width > height, oneRow);
        Assert.Equal(!oneRow, Host.IsShown("RightButton"));
        if (!oneRow)
        {
            Host.Click("RightButton");
            Host.RunSeconds(1);
            Check("title slid to the ranking and own works");
            // Slides back to the first page, because the walk goes on with the solo button there.
            Host.Click("LeftButton");
            Host.RunSeconds(1);
        }

        Host.Click("SettingButton");
        Host.RunSeconds(1);
        Check("settings window");
        Host.Click("SettingWindow/Panel/Face/CloseButton");
        Host.RunSeconds(1);

        Host.Click("SoloButton");
        Host.RunUntil(() => _game.Shell.ActiveScene == SoloScene.Name, 120);
        Host.RunSeconds(1);
        Check("solo input");

        // Leaving with text typed brings up a question; choosing to stay returns to the input with
        // that text in place.
        _game.Type("古池や");
        Host.Click(SoloScene.BackButtonName);
        Host.RunSeconds(1);
        Check("solo, asking before leaving");
        Host.Click(SoloScene.StayButtonName);
        Host.RunSeconds(1);

        // Just one line has been typed so far, so sending brings up the empty-line dialog instead
        // of a result.
        _game.Send();
        Host.RunSeconds(1);
        Check("solo, empty-line dialog");
        Host.Click("CloseButton");
        Host.RunSeconds(1);

        // No text is given for the first line, which was typed before the dialog.
        _game.Compose(first: string.Empty);
        Host.RunSeconds(1);
        Check("solo result");

        Host.Click(ResultViewBuilder.ReturnButtonName);
        Host.RunUntil(() => _game.Shell.ActiveScene == SceneNames.Outgame, 120);
        // The page shown after a poem comes some time after the return to the title, so the walk
        // waits for it before checking.
        Host.RunUntil(() => _game.Shell.Interstitial.IsShowing, 300);
        Host.RunSeconds(0.5f);
        Check("hint page after a poem");
        Host.Click("Panel/CloseButton");
        Host.RunSeconds(1);

        foreach (var (scene, name) in new[] { (SceneNames.OwnWorks, "own works"), (SceneNames.Ranking, "ranking"), (SceneNames.Duet, "duet") })
        {
            Host.LoadScene(scene);
            Host.RunSeconds(1);
            Check(name);
        }

        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
    }

    // The banner draws above the screen without taking the pointer, so the check above does not see it:
    // a control it lies on is partly hidden all the same.
    private void CheckClearOfBanner(string screen)
    {
        // Single throws unless exactly one frame image hangs under a house banner. It must also be
        // active and laid out, or the comparison below would have no real rectangle to work with.
        var banner = Host.Engine.FindObjectsOfType<Image>().Single(i =>
            i.SceneObject.Name == "Frame" && i.SceneObject.Transform.Parent?.SceneObject.Name.StartsWith("HouseBanner", StringComparison.Ordinal) == true);
        Assert.True(banner.IsActiveAndEnabled && banner.WasLaidOut, $"{screen}: no banner shown");
        var frame = banner.Geometry.AxisAlignedBounds();
        foreach (var control in Host.Engine.FindObjectsOfType<Selectable>())
        {
            var graphic = control.SceneObject.GetComponent<Graphic>();
            // Controls that are inactive, not laid out or closed to the pointer are passed over,
            // since the player cannot press them.
            if (graphic is { WasLaidOut: true, RaycastTarget: true } && control.IsActiveAndEnabled)
            {
                // The control is first cut to its clip area, so a part that is scrolled out of
                // view does not count as covered. An overlap must exceed 1 in both directions: a
                // control that reaches 0.5 into the banner is let through as rounding, one that
                // reaches 8 is reported.
                var overlap = graphic.Clip.Intersect(graphic.Geometry.AxisAlignedBounds()).Intersect(frame);
                if (overlap.Width > 1 && overlap.Height > 1)
                {
                    _problems.Add($"{screen}: {control.SceneObject.Name} lies under the banner");
                }
            }
        }
    }

    private void Check(string screen)
    {
        foreach (var problem in Host.Problems())
        {
            _problems.Add($"{screen}: {problem}");
        }
    }
}
