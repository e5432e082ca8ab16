/*
 * Checks AudioMixer by playing short clips built in memory and comparing the mixed floats with
 * numbers worked out by hand or by a second, plain interpolator. Output is interleaved stereo, so
 * a buffer of 20 floats holds 10 frames. Mixers and clips run at 1000 frames per second, which
 * makes one clip frame one millisecond of voice.Time. The usual path is CreateVoice, set Clip and
 * the other properties, Play, then Mix; the clocked mixer is read without a Mix call.
 */
using Versefold.Platform.Audio;

namespace Versefold.Platform.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Samples are interleaved, so a clip needs frames * channels values; at the default rate 100
    /// frames last 0.1 s.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int channels = 1, int rate = 1000) =>
        AudioClip.FromSamples("c", rate, channels, Enumerable.Repeat(value, frames * channels).ToArray());

    [Fact]
    public void VoicesAddUpScaledByTheirVolumeAndAMonoClipFillsBothSides()
    {
        var mixer = new AudioMixer(1000);
        var a = mixer.CreateVoice();
        a.Clip = Constant(0.5f, 100);
        a.Volume = 0.5f;
        var b = mixer.CreateVoice();
        b.Clip = AudioClip.FromSamples("s", 1000, 2, Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.1f : -0.1f).ToArray());
        a.Play();
        b.Play();

        var output = new float[20];
        mixer.Mix(output);

        // The mono clip gives 0.5 * 0.5 = 0.25 on both sides. The stereo clip adds 0.1 on the left
        // and -0.1 on the right, hence 0.35 and 0.15.
        Assert.All(Enumerable.Range(0, 10), i =>
        {
            Assert.Equal(0.35f, output[i * 2], 4);
            Assert.Equal(0.15f, output[(i * 2) + 1], 4);
        });
        Assert.Equal(0.01f, a.Time, 4);
    }

    [Fact]
    public void AClipWithoutLoopStopsAndRewindsAtItsEndAndALoopWrapsAround()
    {
        var mixer = new AudioMixer(1000);
        var once = mixer.CreateVoice();
        once.Clip = Constant(1f, 10);
        var looped = mixer.CreateVoice();
        looped.Clip = Constant(1f, 10);
        looped.Loop = true;
        once.Play();
        looped.Play();

        // Fifteen frames run past the ten-frame clips, so the end falls in the middle of one Mix
        // call.
        var output = new float[30];
        mixer.Mix(output);

        // Index 18 is the left sample of frame 9, the last one with both voices; index 20 is frame
        // 10, where only the loop still sounds. The loop ends 15 - 10 = 5 frames in, which is
        // 0.005 s.
        Assert.Equal(2f, output[18], 4);
        Assert.Equal(1f, output[20], 4);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.005f, looped.Time, 4);
    }

    [Fact]
    public void PitchReadsTheClipFasterAndPausedOrStoppedVoicesAreQuiet()
    {
        var mixer = new AudioMixer(1000);
        var ramp = AudioClip.FromSamples("ramp", 1000, 1, Enumerable.Range(0, 100).Select(i => i / 100f).ToArray());
        var voice = mixer.CreateVoice();
        voice.Clip = ramp;
        voice.Pitch = 2f;
        voice.Play();

        var output = new float[8];
        mixer.Mix(output);
        // Pitch 2 moves two clip frames per output frame, so frames 0, 2, 4 and 6 are read, each
        // written left and right.
        Assert.Equal([0f, 0f, 0.02f, 0.02f, 0.04f, 0.04f, 0.06f, 0.06f], output.Select(v => MathF.Round(v, 4)));

        voice.Pause();
        // The buffer still holds the previous mix, so zeros also prove that Mix overwrites old
        // content. Pause keeps the position at 4 * 2 = 8 frames.
        mixer.Mix(output);
        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.Equal(0.008f, voice.Time, 4);

        voice.Play();
        // Unlike Pause, Stop rewinds to 0, and the stopped voice still accepts a new position.
        voice.Stop();
        Assert.Equal(0f, voice.Time);
        voice.Time = 0.05f;
        Assert.Equal(0.05f, voice.Time, 4);
    }

    [Fact]
    public void ADisposedVoiceLeavesTheMixAndIgnoresPlay()
    {
        var mixer = new AudioMixer(1000);
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(1f, 100);
        voice.Play();
        Assert.Equal(1, mixer.PlayingVoices);

        voice.Dispose();
        // Play after Dispose must not bring the voice back into the count or the output.
        voice.Play();
        var output = new float[4];
        mixer.Mix(output);

        Assert.Equal(0, mixer.PlayingVoices);
        Assert.All(output, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void AClockedMixerMovesItsVoicesAlongTheClock()
    {
        var now = 10.0;
        // The lambda captures the variable, so adding to now moves the mixer's time. Position and
        // end must follow from that clock alone.
        var mixer = new AudioMixer(1000, () => now, silent: true);
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(1f, 1000);
        voice.Play();

        now += 0.25;
        Assert.Equal(0.25f, voice.Time, 4);
        // In total 1.25 s have passed, more than the 1 s clip lasts, so the voice has ended.
        now += 1;
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void AVolumeChangeWhileSoundingRampsButANewStartBeginsAtItsOwnVolume()
    {
        var mixer = new AudioMixer(1000);
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(1f, 1000);
        voice.Play();
        var output = new float[8];
        mixer.Mix(output);

        voice.Volume = 0f;
        mixer.Mix(output);
        // The gain falls from 1 towards 0 in steps of 1/4 over the four frames. The first frame
        // still has the old gain, and 0 is reached only after the buffer's end.
        Assert.Equal([1f, 0.75f, 0.5f, 0.25f], output.Where((_, i) => i % 2 == 0));

        // The last buffer ended at full gain; a restart at volume 0 must not ramp down from it.
        voice.Volume = 1f;
        mixer.Mix(output);
        voice.Stop();
        voice.Volume = 0f;
        voice.Play();
        mixer.Mix(output);
        Assert.All(output, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(1, 0.73f, true)]
    [InlineData(2, 1.37f, true)]
    [InlineData(1, 0.5f, false)]
    [InlineData(2, 1f, false)]
    public void MixedSamplesMatchPlainLinearInterpolationAcrossBuffersAndTheLoopSeam(int channels, float pitch, bool loop)
    {
        var random = new Random(7);
        var frames = 97;
        var data = Enumerable.Range(0, frames * channels).Select(_ => (float)((random.NextDouble() * 2) - 1)).ToArray();
        var mixer = new AudioMixer(1000);
        var voice = mixer.CreateVoice();
        voice.Clip = AudioClip.FromSamples("r", 1000, channels, data);
        voice.Pitch = pitch;
        voice.Loop = loop;
        voice.Play();

        var mixed = new List<float>();
        // Buffers of 33 frames do not line up with the 97-frame clip, so buffer edges and loop
        // seams fall at different places. Twelve buffers give 396 frames: two passes over the seam
        // at pitch 0.73, five at 1.37.
        var buffer = new float[2 * 33];
        for (var b = 0; b < 12; b++)
        {
            mixer.Mix(buffer);
            mixed.AddRange(buffer);
        }

        double position = 0;
        for (var i = 0; i < mixed.Count / 2; i++)
        {
            if (position >= frames)
            {
                // At pitch 0.5 the clip is used up after 97 / 0.5 = 194 output frames; the rest
                // must be silent.
                if (!loop)
                {
                    Assert.All(mixed.Skip(i * 2), v => Assert.Equal(0f, v));
                    return;
                }

                // The remainder keeps the fraction over the seam, so 97.3 goes on at 0.3; a reset
                // to 0 would shift the samples after it.
                position %= frames;
            }

            var i0 = (int)position;
            // The last frame has no right neighbour: a loop blends frame 96 with frame 0, a single
            // pass holds frame 96.
            var i1 = i0 + 1 < frames ? i0 + 1 : (loop ? 0 : i0);
            var frac = (float)(position - i0);
            for (var c = 0; c < 2; c++)
            {
                var ch = channels == 2 ? c : 0;
                var a = data[(i0 * channels) + ch];
                var expected = a + ((data[(i1 * channels) + ch] - a) * frac);
                Assert.Equal(expected, mixed[(i * 2) + c], 4);
            }

            position += pitch;
        }
    }
}
