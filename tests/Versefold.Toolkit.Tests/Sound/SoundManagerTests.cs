/*
 * Drives the sound service in a headless engine and checks it through its player lists, the log
 * and the engine clock. xUnit creates the class anew for each test case, so each one starts with
 * its own SoundHost and disposes it afterwards. Tests give the manager an order, then run frames
 * to let clips and fades move on. Fades are compared with ranges because time advances in whole
 * frames.
 */
using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Toolkit.Sound;

namespace Versefold.Toolkit.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundHost _sound = new();

    private SoundManager Manager => _sound.Manager;

    private HeadlessHost Host => _sound.Host;

    public void Dispose() => _sound.Dispose();

    [Fact]
    public void CreationBuildsTheKeptPlayersInOrder()
    {
        Assert.Equal(16, Manager.seList.Count);
        Assert.Equal(2, Manager.bgmList.Count);
        Assert.Equal(Enumerable.Range(1, 16).Select(i => "SE_" + i), Manager.seList.Select(p => p.SceneObject.Name));
        Assert.Equal(["BGM_1", "BGM_2"], Manager.bgmList.Select(p => p.SceneObject.Name));
        Assert.True(Host.Engine.Scenes.IsKept(Manager.seList[15].SceneObject));
        Assert.Equal(-1, Manager.bgmLayer);
        Assert.Equal(1f, Manager.VolumeSE);
        Assert.Equal(1f, Manager.VolumeBGM);
        Assert.True(Manager.bgmList[0].audioSource!.Loop);
        Assert.False(Manager.seList[0].audioSource!.PlayOnAwake);
    }

    [Fact]
    public void EffectsTakeTheFirstFreeLayerUntilAllAreBusy()
    {
        // No frame runs in this test, so none of the 10-second clips can end and the layers fill
        // from 0 to 15.
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(i, Manager.PlaySE("long"));
        }

        Assert.Equal(-1, Manager.PlaySE("long"));
        Assert.True(Host.Log.Contains(LogLevel.Warning, "All SELayer is Busy!!"));

        // A chosen layer replaces what sounds there.
        Assert.Equal(3, Manager.PlaySE("tap", 3));
        Assert.Equal("tap", Manager.seList[3].Clip!.Name);
        Assert.Equal(0f, Manager.seList[3].audioSource!.Time);

        Manager.StopSE(5);
        // Layer 20 lies outside 0 to 15, so the effect goes to the first free layer: 5, which the
        // stop has just released.
        Assert.Equal(5, Manager.PlaySE("tap", 20));
        Assert.Equal(16, Manager.seList.Count(p => p.IsPlaying));
    }

    [Fact]
    public void AnEffectEndsWhenItsClipHasPlayedThrough()
    {
        var layer = Manager.PlaySE("tap");
        Host.RunSeconds(0.45f);
        Assert.True(Manager.seList[layer].IsPlaying);

        Host.RunSeconds(0.1f);
        Assert.False(Manager.seList[layer].IsPlaying);

        var looping = Manager.PlaySE("tap", 1, isLoop: true);
        // 1.2 s are two full passes of the 0.5 s clip and 0.2 s of a third.
        Host.RunSeconds(1.2f);
        Assert.True(Manager.seList[looping].IsPlaying);
        Assert.InRange(Manager.seList[looping].audioSource!.Time, 0.15f, 0.25f);
    }

    [Theory]
    [InlineData("missing", "AudioClip Not Found!! : Sound/SE/missing")]
    [InlineData("", "AudioClip Not Found!! : Sound/SE/")]
    public void AMissingEffectWarnsAndReturnsMinusOne(string name, string warning)
    {
        Assert.Equal(-1, Manager.PlaySE(name));
        Assert.True(Host.Log.Contains(LogLevel.Warning, warning));
        Assert.DoesNotContain(Manager.seList, p => p.IsPlaying);
    }

    [Fact]
    public void PlayersRefuseAMissingClip()
    {
        // Through the manager a missing clip ends at the lookup with a warning; calling the
        // players directly reaches their own null check, which logs an error.
        Manager.seList[0].Play(null, false, default);
        Manager.bgmList[0].Play(null, 0, 0, true);

        Assert.True(Host.Log.Contains(LogLevel.Error, "SE AudioClip is Null."));
        Assert.True(Host.Log.Contains(LogLevel.Error, "BGM AudioClip is Null."));
        Assert.Equal(BGMPlayer.State.STOP, Manager.bgmList[0].state);
    }

    [Fact]
    public void MusicWithoutFadePlaysAtOnceAtFullVolumeAndIsNotRestartedByItsOwnName()
    {
        // A fade of 0 skips the waiting and fading states: the player is PLAYING before a frame
        // has run.
        Manager.PlayBGM("a", 0, true, null);
        var player = Manager.bgmList[0];
        Assert.Equal(BGMPlayer.State.PLAYING, player.state);
        Assert.True(player.audioSource!.IsPlaying);
        Assert.Equal(1f, player.audioSource.Volume);

        Host.RunSeconds(1f);
        var time = player.audioSource.Time;
        Manager.PlayBGM("a", 2, true, null);

        // No frame runs between the two readings, so the position must match exactly; a restart
        // would have put it back to 0.
        Assert.Equal(0, Manager.bgmLayer);
        Assert.Equal(time, player.audioSource.Time);
        Assert.False(Manager.bgmList[1].IsPlaying);
    }

    [Fact]
    public void AChangeOfMusicFadesTheOldOutWhileTheNewWaitsThenFadesTheNewIn()
    {
        Manager.PlayBGM("a", 0, true, null);
        Host.RunSeconds(5f);
        var stopped = 0;
        // The 2 seconds are shared: a falls from 1 to 0 during the first while b waits in silence,
        // and b rises from 0 to 1 during the second. The callback marks the end of a's fade-out,
        // not of the whole change.
        Manager.PlayBGM("b", 2, true, () => stopped++);
        var a = Manager.bgmList[0];
        var b = Manager.bgmList[1];
        var start = _sound.Now;
        Assert.Equal(1, Manager.bgmLayer);
        Assert.Equal(BGMPlayer.State.FADEOUT, a.state);
        Assert.Equal(BGMPlayer.State.FADEIN_WAIT, b.state);

        Host.RunSeconds(0.5f);
        Assert.InRange(a.audioSource!.Volume, 0.45f, 0.55f);
        Assert.False(b.audioSource!.IsPlaying);

        Host.RunSeconds(0.55f);
        Assert.Equal(BGMPlayer.State.STOP, a.state);
        Assert.False(a.audioSource.IsPlaying);
        Assert.Equal(1, stopped);
        Assert.Equal(BGMPlayer.State.FADEIN, b.state);
        Assert.True(b.audioSource.IsPlaying);

        Host.RunUntil(() => _sound.Now - start >= 1.5f);
        Assert.InRange(b.audioSource.Volume, 0.45f, 0.55f);

        Host.RunUntil(() => b.state == BGMPlayer.State.PLAYING);
        Assert.InRange(_sound.Now - start, 1.99f, 2.05f);
        Assert.Equal(1f, b.audioSource.Volume);
    }

    [Fact]
    public void ASecondRequestWhileTheFirstWaitsFadesTheFirstOutUnheard()
    {
        // Even with nothing to fade out, a new piece waits through the first half of its time,
        // here 1 s. At 0.25 s it has not begun to play, so its position is still 0 after the
        // fade-out.
        Manager.PlayBGM("a", 2, true, null);
        Host.RunSeconds(0.25f);
        Manager.PlayBGM("b", 2, true, null);
        var a = Manager.bgmList[0];

        Assert.Equal(BGMPlayer.State.FADEOUT, a.state);
        Assert.Equal(1, Manager.bgmLayer);
        Host.RunSeconds(1.1f);
        Assert.Equal(BGMPlayer.State.STOP, a.state);
        Assert.Equal(0f, a.audioSource!.Time);

        // With both players busy, a third piece stops the current one and plays nothing.
        Manager.PlayBGM("a", 0, true, null);
        // The fade of 0 has put a on player 0 and cleared player 1, so b can wait there. Its
        // 4-second change keeps a fading for 2 s, which leaves no free player for the next
        // request.
        Manager.PlayBGM("b", 4, true, null);
        Assert.Equal(1, Manager.bgmLayer);
        Manager.PlayBGM("a", 4, true, null);
        Assert.Equal(1, Manager.bgmLayer);
        Assert.All(Manager.bgmList, p => Assert.Equal(BGMPlayer.State.FADEOUT, p.state));
        Manager.PlayBGM("long", 4, true, null);
        Assert.True(Host.Log.Contains(LogLevel.Warning, "AudioClip Not Found!! : Sound/BGM/long"));
    }

    [Fact]
    public void StoppingTheMusicCallsBackAtOnceWithoutMusicAndAtTheEndOfTheFadeWithIt()
    {
        var calls = new List<float>();
        Manager.StopBGM(1, 0, () => calls.Add(_sound.Now));
        Assert.Single(calls);

        Manager.PlayBGM("a", 0, true, null);
        Host.RunSeconds(0.5f);
        var start = _sound.Now;
        Manager.StopBGM(1, 0, () => calls.Add(_sound.Now));
        // The current layer is given up when the fade starts, while the player still sounds.
        // Unlike a change of music, a stop spends its whole time on the fade-out: no callback at
        // 0.9 s, one by 1.1 s.
        Assert.Equal(-1, Manager.bgmLayer);
        Host.RunSeconds(0.9f);
        Assert.Single(calls);
        Host.RunSeconds(0.2f);
        Assert.Equal(2, calls.Count);
        Assert.InRange(calls[1] - start, 0.99f, 1.05f);

        Manager.PlayBGM("b", 0, true, null);
        Manager.StopBGM(0, 0, () => calls.Add(_sound.Now));
        Assert.Equal(3, calls.Count);
        Assert.DoesNotContain(Manager.bgmList, p => p.IsPlaying);
    }

    [Fact]
    public void PauseAndResumeDuringAFadeInContinueFromTheSamePoint()
    {
        Manager.PlayBGM("a", 2, true, null);
        var player = Manager.bgmList[0];
        // The first of the 2 seconds is waiting and the second is the rise, so the volume is about
        // 0.5 here.
        Host.RunSeconds(1.5f);
        var before = player.audioSource!.Volume;
        Assert.InRange(before, 0.45f, 0.55f);

        Manager.PauseBGM();
        Assert.True(player.IsPause);
        Assert.True(player.audioSource.IsPaused);
        // The rise had 0.5 s left; a fade still following the clock would be complete after these
        // 3 s.
        Host.RunSeconds(3f);
        Assert.Equal(before, player.audioSource.Volume);

        Manager.ResumeBGM();
        Assert.Equal(BGMPlayer.State.FADEIN, player.state);
        Host.RunFrame();
        Assert.InRange(player.audioSource.Volume, before, before + 0.05f);
        Assert.True(Host.Log.Contains(LogLevel.Info, "BGM Pause BGM_1"));
        Assert.True(Host.Log.Contains(LogLevel.Info, "BGM Resume BGM_1"));
    }

    [Fact]
    public void ResumeBeforeTheWaitEndedWaitsOnAndSilent()
    {
        Manager.PlayBGM("a", 2, true, null);
        Host.RunSeconds(0.5f);
        Manager.PauseBGM();
        // Half of the 1-second wait is used up before the pause, and the paused time does not
        // count. After the resume 0.5 s remain, so 0.6 s are enough; a wait begun anew would not
        // be over.
        Host.RunSeconds(2f);
        Manager.ResumeBGM();
        var player = Manager.bgmList[0];

        Assert.Equal(BGMPlayer.State.FADEIN_WAIT, player.state);
        Assert.False(player.audioSource!.IsPlaying);
        Host.RunSeconds(0.6f);
        Assert.Equal(BGMPlayer.State.FADEIN, player.state);
    }

    [Fact]
    public void VolumeChangesReachSoundingPlayersOnTheNextFrame()
    {
        var layer = Manager.PlaySE("long");
        Manager.seList[layer].volume = 0.5f;
        Manager.PlayBGM("a", 0, true, null);
        // The effect volume comes first, then the music volume. At the next frame the effect gets
        // the player's own 0.5 times 0.5, which is 0.25, and the music 1 times 0.2.
        Manager.SetVolume(0.5f, 0.2f);

        Assert.Equal(1f, Manager.bgmList[0].audioSource!.Volume);
        Host.RunFrame();
        Assert.Equal(0.25f, Manager.seList[layer].audioSource!.Volume);
        Assert.Equal(0.2f, Manager.bgmList[0].audioSource!.Volume, 5);
        Assert.Equal(0.5f, SoundManager.SEVolume);
        Assert.Equal(0.2f, SoundManager.BGMVolume);
    }

    [Fact]
    public void TheCacheStoresOnlyWithEffectCachingOnAndKeepsTheFirstEntry()
    {
        Manager.PlaySE("tap");
        Manager.PlayBGM("a", 0, true, null);
        Manager.PreLoad(["Sound/SE/long"]);
        Assert.Empty(Manager.Cache);

        Manager.useCacheSE = true;
        Manager.useCacheBGM = true;
        Manager.PlaySE("tap");
        Manager.PlayBGM("b", 0, true, null);
        // A path without a clip leaves no key, and a null list is accepted and adds nothing.
        Manager.PreLoad(["Sound/SE/long", "Sound/SE/none"]);
        Manager.PreLoad(null);
        Assert.Equal(["Sound/BGM/b", "Sound/SE/long", "Sound/SE/tap"], Manager.Cache.Keys.Order());

        var first = Manager.Cache["Sound/SE/tap"];
        Manager.AddCache("Sound/SE/tap", SoundHost.Tone("other", 0.1f));
        Assert.Same(first, Manager.Cache["Sound/SE/tap"]);

        // A cached clip wins over the resources.
        Host.Engine.Resources.Register("Sound/SE/tap", SoundHost.Tone("replaced", 0.1f));
        var layer = Manager.PlaySE("tap");
        Assert.Same(first, Manager.seList[layer].Clip);

        Manager.CacheClear();
        Assert.Empty(Manager.Cache);
    }

    [Fact]
    public void PreLoadAsyncFillsTheCacheOneLoadAfterTheOther()
    {
        Manager.useCacheSE = true;
        var routine = Manager.StartRoutine(Manager.PreLoadAsync(["Sound/SE/tap", "Sound/SE/long", "Sound/SE/none"]));
        Host.RunUntil(() => routine!.IsDone, 20);

        Assert.Equal(["Sound/SE/long", "Sound/SE/tap"], Manager.Cache.Keys.Order());
        // For a null list the routine ends at its first step, without waiting for a load.
        Assert.False(Manager.PreLoadAsync(null).MoveNext());
    }

    [Fact]
    public void TheSilentMixerKeepsTheEngineClock()
    {
        var device = EngineAudio.For(Host.Engine);
        Assert.True(device.IsSilent);

        var voice = device.CreateVoice();
        voice.Clip = SoundHost.Tone("x", 2f);
        // At pitch 2, 0.5 s of engine time moves the voice 1 s through its clip.
        voice.Pitch = 2f;
        voice.Play();
        Host.RunSeconds(0.5f);
        Assert.InRange(voice.Time, 0.98f, 1.02f);
        voice.Pause();
        Host.RunSeconds(0.5f);
        Assert.InRange(voice.Time, 0.98f, 1.02f);
        // Play after a pause goes on from 1 s: the remaining second takes 0.5 s at pitch 2, so
        // after 0.6 s the voice has ended and its position is back at 0. A restart would only have
        // reached 1.2 s.
        voice.Play();
        Host.RunSeconds(0.6f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
    }
}
