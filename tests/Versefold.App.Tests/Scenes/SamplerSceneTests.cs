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

    private SoundManager Sound => _shell.Engine.FindFirstObjectOfType<SoundManager>()!;

    [Fact]
    public void Effects_play_on_free_and_chosen_layers_and_music_cross_fades()
    {
        Host.Click("SE1");
        Host.Click("SE3");
        Assert.Equal("tap", Sound.seList[0].Clip?.Name);
        Assert.Equal("chime", Sound.seList[5].Clip?.Name);

        Host.Click("BGMA");
        Host.RunSeconds(2.1f);
        Assert.Equal(BGMPlayer.State.PLAYING, Sound.bgmList[0].state);
        Host.Click("BGMB");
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
        Host.RunFrames(2);
        var mark = Host.FindUI("JoystickField/Mark").UIRect!;
        Assert.True(mark.AnchoredPosition.X > 80, "the mark moved right: " + mark.AnchoredPosition);
        Host.Input.PointerUp(start + new Vector2(300, 0));
        Host.RunFrames(2);
        Assert.Equal(Vector2.Zero, mark.AnchoredPosition);

        var button = Host.PointerPositionOf(Host.FindUI("LongPressButton"));
        Host.Input.PointerDown(button);
        Host.RunSeconds(1.1f);
        Host.Input.PointerUp(button);
        Host.RunFrame();
        Assert.Equal("長押し 3 回", Host.ReadLabel("LongPressCount"));
        Assert.True(TouchManager.I.DebugMode);
        Assert.Contains("タッチ", Host.ReadLabel("Gestures"));
    }

    [Fact]
    public void The_data_is_shown_and_the_way_back_leads_through_the_first_scene_to_the_title()
    {
        Assert.Contains("JSON: 2 件", Host.ReadLabel("Data"));

        Host.Click(ScreenFrame.BackButtonName);
        Host.RunUntil(() => _shell.ActiveScene == SceneNames.Outgame, 300);
        Assert.False(TouchManager.I.DebugMode);
    }
}
