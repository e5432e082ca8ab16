/*
 * Tests the sound settings from the window's controls down to the players and the settings file.
 * Most tests open the settings window, press the switch or a slider through the UI, then compare
 * the stored keys with the state of the SoundManager. That service does not exist until sound is
 * switched on, so tests look it up after pressing the switch. The constructor installs the sounds
 * before booting, and each test starts with sound off.
 */
using System.Numerics;
using Versefold.App.Shell;
using Versefold.App.Shell.Sound;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Tests.Scenes;

/// <summary>The game's own sounds: off by default, switched and set in the settings window, kept in the settings file.</summary>
public sealed class SettingSoundTests : IDisposable
{
    private const string Face = "SettingWindow/Panel/Face/";
    private readonly ShellHost _shell = new();

    public SettingSoundTests()
    {
        GameSounds.Install(_shell.Engine);
        _shell.BootToTitle();
        Host.RunSeconds(0.6f);
    }

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    [Fact]
    public void The_shipped_clips_are_registered_under_the_effect_folder()
    {
        foreach (var name in new[] { GameSounds.Tap, GameSounds.Reveal, GameSounds.Chime })
        {
            // Clips are found by the effect root path followed by their name, the same constant
            // the sound service exposes.
            Assert.NotNull(_shell.Engine.Resources.Load<Versefold.Platform.Audio.AudioClip>(SoundManager.SE_ROOT_PATH + name));
        }
    }

    [Fact]
    public void Sound_is_off_by_default_and_pressing_buttons_makes_no_sound_service()
    {
        OpenWindow();
        Assert.Equal(SettingWindow.SoundOffText, Host.ReadLabel(Face + "SoundSwitch"));
        Host.Click(Face + "CloseButton");
        Host.RunSeconds(0.6f);

        // With sound off, the presses above must not create the service, and the default must not
        // be written: the key is absent, not 0.
        Assert.Null(_shell.Engine.FindFirstObjectOfType<SoundManager>());
        Assert.False(_shell.Engine.Settings.HasKey(GameSounds.EnabledKey));
    }

    [Fact]
    public void The_switch_turns_sound_on_and_off_and_a_button_press_taps_while_on()
    {
        OpenWindow();
        Host.Click(Face + "SoundSwitch");

        // The fallback is the opposite of the expected value, here 0 and further down 1, so a
        // missing key fails the check.
        Assert.Equal(1, _shell.Engine.Settings.GetInt(GameSounds.EnabledKey, 0));
        Assert.Equal(SettingWindow.SoundOnText, Host.ReadLabel(Face + "SoundSwitch"));
        var sound = _shell.Engine.FindFirstObjectOfType<SoundManager>()!;
        Assert.Equal((GameSounds.DefaultVolume, GameSounds.DefaultVolume), (sound.VolumeSE, sound.VolumeBGM));

        // The press on the switch may itself have started a tap. Stopping it first means that a
        // tap heard after the next press comes from that press.
        sound.StopSE();
        Host.Click(Face + "CloseButton");
        Assert.Contains(sound.seList, p => p.IsPlaying && p.Clip!.Name == GameSounds.Tap);

        Host.RunSeconds(0.6f);
        OpenWindow();
        Host.Click(Face + "SoundSwitch");
        Assert.Equal(0, _shell.Engine.Settings.GetInt(GameSounds.EnabledKey, 1));
        // Switching off sets both volumes to 0 but keeps the service, so the same object can go on
        // being examined.
        Assert.Equal((0f, 0f), (sound.VolumeSE, sound.VolumeBGM));
        sound.StopSE();
        Host.Click(Face + "CloseButton");
        Assert.DoesNotContain(sound.seList, p => p.IsPlaying);
    }

    [Fact]
    public void The_music_plays_looped_while_sound_is_on_and_stops_with_the_switch_or_a_volume_of_nothing()
    {
        // Also false when there is no service yet, which is the state before the switch is first
        // pressed.
        bool MusicPlays() =>
            _shell.Engine.FindFirstObjectOfType<SoundManager>() is { } sound
            && sound.bgmList.Any(p => p.IsPlaying && p.Clip?.Name == GameSounds.Music);

        Host.RunSeconds(0.5f);
        Assert.False(MusicPlays());

        OpenWindow();
        Host.Click(Face + "SoundSwitch");
        Host.RunSeconds(0.5f);
        Assert.True(MusicPlays());
        var sound = _shell.Engine.FindFirstObjectOfType<SoundManager>()!;
        Assert.True(sound.bgmList.Single(p => p.Clip?.Name == GameSounds.Music).audioSource!.Loop);

        // A volume of 0 on the slider: the music stops; back above 0, it plays again.
        _shell.Engine.Settings.SetFloat(GameSounds.VolumeBGMKey, 0f);
        // The volume was written straight to the settings, so the music has to follow the stored
        // value and not a slider event. Stopping is given 2.5 s, starting again 0.5 s.
        Host.RunSeconds(2.5f);
        Assert.False(MusicPlays());
        _shell.Engine.Settings.SetFloat(GameSounds.VolumeBGMKey, 0.5f);
        Host.RunSeconds(0.5f);
        Assert.True(MusicPlays());

        // The window has stayed open since the first press, so the switch can be pressed again
        // directly.
        Host.Click(Face + "SoundSwitch");
        Host.RunSeconds(2.5f);
        Assert.False(MusicPlays());
    }

    [Theory]
    [InlineData("SESlider", GameSounds.VolumeSEKey, 0.25f)]
    [InlineData("BGMSlider", GameSounds.VolumeBGMKey, 0.75f)]
    [InlineData("SESlider", GameSounds.VolumeSEKey, 0f)]
    public void A_press_on_a_slider_sets_its_volume_and_keeps_it_in_the_settings_file(string slider, string key, float at)
    {
        OpenWindow();
        Host.Click(Face + "SoundSwitch");
        var track = Host.FindUI<Image>(Face + slider + "/Track");
        var bounds = track.Geometry.Bounds;
        // A press at 0 lands on the track's first pixel; steps of 5 % round it to 0.
        var x = Math.Max(bounds.X + 1, bounds.X + (bounds.Width * at));
        // The pointer's vertical axis runs opposite to the bounds', so the track's middle is
        // flipped: with a screen height of 960 and a track at 100 that is 20 high, the press goes
        // to 960 − 110 = 850.
        Host.ClickAt(new Vector2(x, _shell.Engine.ScreenHeight - (bounds.Y + (bounds.Height / 2))));

        // The fallback of -1 is no possible volume, so a key that was never written cannot pass,
        // not even in the case that expects 0.
        Assert.Equal(at, _shell.Engine.Settings.GetFloat(key, -1), 2);
        var sound = _shell.Engine.FindFirstObjectOfType<SoundManager>()!;
        Assert.Equal(at, key == GameSounds.VolumeSEKey ? sound.VolumeSE : sound.VolumeBGM, 2);

        Assert.True(_shell.Engine.Settings.Save());
        // A second store reads the file afresh, so these values come from disk and not from the
        // running engine's memory.
        var reread = new SettingsStore(_shell.Engine.Paths.SettingsFile, _shell.Engine.Log);
        Assert.Equal(at, reread.GetFloat(key, -1), 2);
        Assert.Equal(1, reread.GetInt(GameSounds.EnabledKey, 0));
    }

    /// <summary>
    /// Needs the title screen with the window closed. It waits 0.6 s for the opening to finish and
    /// checks that the window is up, so that a failure to open shows here and not at a later click.
    /// </summary>
    private void OpenWindow()
    {
        Host.Click("SettingButton");
        Host.RunSeconds(0.6f);
        Assert.True(Host.IsShown(nameof(SettingWindow)));
    }
}
