/*
 * Drives the toolkit sampler scene with simulated clicks and pointer moves and reads the outcome
 * from the sound players, the labels and the draw commands. The constructor registers the scene
 * and installs the sounds before loading it, then runs two frames so that the tests meet a scene
 * that is already up. Pointer state carries over between frames, so each press in a test is
 * released before the next one starts.
 */
using System.Numerics;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Sampler;
using Versefold.App.Shell.Sound;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using Versefold.Toolkit.Input;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Tests.Scenes;

/// <summary>The sampler's pieces through the real event system of a headless game.</summary>
public sealed class SamplerSceneTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public SamplerSceneTests()
    {
        SamplerScene.Register(_shell.Engine);
        GameSounds.Install(_shell.Engine);
        Host.LoadScene(SamplerScene.Name);
        Host.RunFrames(2);
    }

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    /// <summary>
    /// Looked up anew at each use; the null-forgiving mark means that a test using it relies on the
    /// service being there.
    /// </summary>
    private SoundManager Sound => _shell.Engine.FindFirstObjectOfType<SoundManager>()!;

    [Fact]
    public void Effects_play_on_free_and_chosen_layers_and_music_cross_fades()
    {
        Host.Click("SE1");
        Host.Click("SE3");
        // The first button's clip lands in the first player and the third button's in the player
        // at index 5, the layer it chose.
        Assert.Equal("tap", Sound.seList[0].Clip?.Name);
        Assert.Equal("chime", Sound.seList[5].Clip?.Name);

        Host.Click("BGMA");
        // The 2.1 s let the fade-in end, so the first track is PLAYING before the second is asked
        // for.
        Host.RunSeconds(2.1f);
        Assert.Equal(BGMPlayer.State.PLAYING, Sound.bgmList[0].state);
        Host.Click("BGMB");
        // Right after the click both players are busy: the old track fades out on one while the
        // new one waits on the other. After another 2.1 s they have settled in STOP and PLAYING.
        Assert.Equal(BGMPlayer.State.FADEOUT, Sound.bgmList[0].state);
        Assert.Equal(BGMPlayer.State.FADEIN_WAIT, Sound.bgmList[1].state);
        Host.RunSeconds(2.1f);
        Assert.Equal((BGMPlayer.State.STOP, BGMPlayer.State.PLAYING), (Sound.bgmList[0].state, Sound.bgmList[1].state));
        Assert.Equal("sampler_b", Sound.bgmList[1].Clip!.Name);
    }

    [Fact]
    public void The_joystick_moves_the_mark_and_the_long_press_counts()
    {
        var start = new Vector2(120, 700);
        Host.Input.PointerDown(start);
        Host.RunFrame();
        Host.Input.MovePointer(start + new Vector2(300, 0));
        // The pointer is 300 to the right, but the test asks only for more than 80, which leaves
        // the joystick free to limit the mark's travel. Letting go brings the mark back to its
        // centre.
        Host.RunFrames(2);
        var mark = Host.FindUI("JoystickField/Mark").UIRect!;
        Assert.True(mark.AnchoredPosition.X > 80, "the mark moved right: " + mark.AnchoredPosition);
        Host.Input.PointerUp(start + new Vector2(300, 0));
        Host.RunFrames(2);
        Assert.Equal(Vector2.Zero, mark.AnchoredPosition);

        // A press held 1.5 s is one long press; a short tap is none; a second long press makes two.
        var button = Host.PointerPositionOf(Host.FindUI("LongPressButton"));
        Host.Input.PointerDown(button);
        Host.RunSeconds(1.5f);
        Host.Input.PointerUp(button);
        Host.RunFrame();
        Assert.Equal("長押し 1 回", Host.ReadLabel("LongPressCount"));
        Host.Input.PointerDown(button);
        // The count holds at 0.2 s and rises at 0.7 s, so the threshold lies between these two.
        Host.RunSeconds(0.2f);
        Host.Input.PointerUp(button);
        Host.RunFrame();
        Assert.Equal("長押し 1 回", Host.ReadLabel("LongPressCount"));
        Host.Input.PointerDown(button);
        Host.RunSeconds(0.7f);
        Host.Input.PointerUp(button);
        Host.RunFrame();
        Assert.Equal("長押し 2 回", Host.ReadLabel("LongPressCount"));
        Assert.True(TouchManager.I.DebugMode);
        Assert.Contains("タッチ", Host.ReadLabel("Gestures"));
    }

    [Theory]
    [InlineData(389, 691)]
    [InlineData(540, 960)]
    [InlineData(1093, 1944)]
    public void The_debug_overlay_stays_above_the_title_and_the_gesture_log(int width, int height)
    {
        Host.Renderer.ScreenWidth = width;
        Host.Renderer.ScreenHeight = height;
        // The size is changed after the scene was built, so a few frames run for the layout and
        // the overlay to follow it before the last frame is read.
        Host.RunFrames(3);
        var commands = Host.Renderer.LastFrame.Commands;
        // Draw commands carry no object names, so the overlay is found by its half-clear black
        // fill and the texts by their words. Y grows downwards here: a bottom edge smaller than a
        // text's top edge means the overlay ends above it.
        var shade = commands.First(c => c.Kind == Platform.Core.Rendering.DrawCommandKind.Rect && c.Color.A == 160 && c.Color.R == 0);
        var title = commands.First(c => c.Text == "ツールキット見本");
        var log = commands.First(c => c.Text is { } t && t.Contains("指で触れて", StringComparison.Ordinal));
        Assert.True(shade.Bounds.Bottom < title.Bounds.Y, $"overlay to {shade.Bounds.Bottom}, title from {title.Bounds.Y}");
        Assert.True(shade.Bounds.Bottom < log.Bounds.Y, $"overlay to {shade.Bounds.Bottom}, log from {log.Bounds.Y}");
    }

    [Fact]
    public void The_data_is_shown_and_the_way_back_leads_through_the_first_scene_to_the_title()
    {
        Assert.Contains("JSON: 2 件", Host.ReadLabel("Data"));

        Host.Click(ScreenFrame.BackButtonName);
        // The run stops as soon as the title scene is active. Leaving must also switch the touch
        // debug mode off, which the sampler had turned on.
        Host.RunUntil(() => _shell.ActiveScene == SceneNames.Outgame, 300);
        Assert.False(TouchManager.I.DebugMode);
    }
}
