/*
 * Sends a poem with sound on and off and listens, frame by frame, for the reveal bell: with sound
 * on it has to start within 0.15 s after RevealDelay, with sound off no SoundManager may exist at
 * all.
 */
using Versefold.App.Compose;
using Versefold.App.Shell.Sound;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Tests.Solo;

/// <summary>The bell of the reveal: heard only with sound on, about when the result view starts revealing.</summary>
public sealed class SoloSoundTests : IDisposable
{
    private readonly SoloGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sent_poem_rings_the_reveal_bell_only_with_sound_on(bool on)
    {
        GameSounds.Install(_game.Engine);
        _game.Engine.Settings.SetInt(GameSounds.EnabledKey, on ? 1 : 0);
        _game.OpenSolo();
        _game.Type("古池や", "蛙飛び込む", "水の音");
        _game.Send();
        var sent = _game.Engine.Time.TimeSinceStart;
        float? rang = null;
        _game.Host.RunUntil(
            () =>
            {
                var sound = _game.Engine.FindFirstObjectOfType<SoundManager>();
                // Only the first frame in which the bell plays is kept; later frames of the same
                // ring would push the time back.
                if (rang == null && sound != null && sound.seList.Any(p => p.IsPlaying && p.Clip!.Name == GameSounds.Reveal))
                {
                    rang = _game.Engine.Time.TimeSinceStart - sent;
                }

                // Watches 1.5 s of game time even after the bell was heard, with 200 frames as the
                // bound.
                return _game.Engine.Time.TimeSinceStart - sent > 1.5f;
            },
            200);

        if (on)
        {
            Assert.NotNull(rang);
            Assert.InRange(rang!.Value, SoloLyricManager.RevealDelay, SoloLyricManager.RevealDelay + 0.15f);
        }
        else
        {
            Assert.Null(rang);
            Assert.Null(_game.Engine.FindFirstObjectOfType<SoundManager>());
        }
    }
}
