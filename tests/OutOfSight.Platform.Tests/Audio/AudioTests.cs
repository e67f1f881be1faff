/*
 * Checks the sound code by reading samples rendered from an AudioMixer or by stepping an Engine's
 * frames and asking what still plays. The mixer tests use constant-level clips, so an expected
 * sample is simply the level times the gains. The source and event tests go through components and
 * the engine's AudioSystem, and the last class covers clips whose samples are made on demand.
 * Several gains ramp over a block, so a test that changes one renders a block before it measures.
 */
using System.Numerics;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Tests.Audio;

public sealed class MixerTests
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// A clip at the mixer's own default rate, with the same value in each sample. It is internal
    /// because SoundSourceTests uses it too.
    /// </summary>
    internal static AudioClip Constant(float level, float seconds) =>
        AudioClip.Create("dc", Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), 1, Rate);

    private static float[] Render(AudioMixer m, float seconds)
    {
        // Two floats per frame, left then right, so even indexes are the left channel and odd ones
        // the right.
        var buf = new float[(int)(seconds * Rate) * 2];
        m.Render(buf);
        return buf;
    }

    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0f)]
    public void VolumeScalesTheSamples(float volume, float expected)
    {
        var m = new AudioMixer();
        m.Play(Constant(0.4f, 1), volume);
        var out1 = Render(m, 0.1f);
        // A centred sound reaches both channels at full level: 0.4 at volume 0.5 gives 0.2 on
        // either side.
        Assert.All(out1, s => Assert.Equal(expected, s, 4));
    }

    [Fact]
    public void MasterVolumeAndPanScaleTheMix()
    {
        var m = new AudioMixer { MasterVolume = 0.5f };
        m.Play(Constant(0.4f, 1), 1, pan: 1);
        Render(m, 0.01f); // the master ramps over the first block
        var out1 = Render(m, 0.05f);
        Assert.Equal(0f, out1[0], 4);     // left
        // 0.4 times the master volume 0.5 is 0.2, and pan 1 leaves the left channel silent.
        Assert.Equal(0.2f, out1[1], 4);   // right
    }

    [Fact]
    public void StopWithFadeRampsDownToSilenceOverItsTime()
    {
        var m = new AudioMixer();
        var h = m.Play(Constant(0.5f, 2), 1, loop: true);
        Render(m, 0.01f);
        m.FadeOut(h, 0.2f);
        var first = Render(m, 0.1f);
        Assert.True(m.IsPlaying(h));
        // Halfway through the 0.2 s fade, the level has dropped from 0.5 to 0.25, which shows that
        // the ramp is linear.
        Assert.Equal(0.25f, first[^1], 2);
        // Steps by two to compare each left sample with the left sample before it; the tiny margin
        // absorbs float rounding.
        for (int i = 2; i < first.Length; i += 2) Assert.True(first[i] <= first[i - 2] + 1e-6f);
        // 0.1 s plus 0.11 s passes the end of the fade, so the voice must be gone, looping or not,
        // and the last sample exactly zero.
        var rest = Render(m, 0.11f);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(0f, rest[^1]);
    }

    [Fact]
    public void ClipsEndOnTimeAtTheirPitchAndLoopsDoNot()
    {
        var m = new AudioMixer();
        // At pitch 2 the one-second clip lasts 0.5 s, so it still plays at 0.49 s and has ended at
        // 0.51 s. The 0.3 s loop has passed its own end by then and goes on.
        var once = m.Play(Constant(0.1f, 1), pitch: 2);
        var looped = m.Play(Constant(0.1f, 0.3f), loop: true);
        m.Advance(0.49);
        Assert.True(m.IsPlaying(once));
        m.Advance(0.02);
        Assert.False(m.IsPlaying(once));
        Assert.True(m.IsPlaying(looped));
        m.Stop(looped);
        Assert.False(m.IsPlaying(looped));
        m.Stop(looped); // a stale handle is harmless
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void LoudMixesStayWithinRange()
    {
        var m = new AudioMixer();
        // Ten voices at 0.9 add up to 9, so the output stays within -1 to 1 only if the mixer
        // limits the sum.
        for (int i = 0; i < 10; i++) m.Play(Constant(0.9f, 1));
        Assert.All(Render(m, 0.05f), s => Assert.InRange(s, -1f, 1f));
    }
}

public sealed class SoundSourceTests
{
    [Fact]
    public void OneShotEndsWithItsClipInHeadlessFrames()
    {
        using var engine = new Engine();
        var src = new GameObject("sfx").AddComponent<AudioSource>();
        src.clip = MixerTests.Constant(0.5f, 0.05f);
        src.Play();
        Assert.True(src.isPlaying);
        engine.RunFrames(2);
        Assert.True(src.isPlaying);
        engine.RunFrames(1); // 3 frames of 1/60 s are the clip's 0.05 s
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndDeactivationSilencesTheSource()
    {
        using var engine = new Engine();
        var go = new GameObject("button");
        var src = go.AddComponent<AudioSource>();
        var mixer = engine.GetSystem<AudioSystem>().Mixer;
        var jingle = MixerTests.Constant(0.5f, 1.9f);
        // No frame runs between these calls, so both voices are still alive when counted; the
        // second shot must not replace the first.
        src.PlayOneShot(jingle);
        src.PlayOneShot(jingle, 0.5f);
        Assert.Equal(2, mixer.ActiveVoices);
        // The voices must stop during this call, as no frame or render follows before the count.
        go.SetActive(false);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void ListenerVolumeScalesSourcesButNotEvents()
    {
        using var engine = new Engine();
        var mixer = engine.GetSystem<AudioSystem>().Mixer;
        var clip = AudioClip.Create("dc", Enumerable.Repeat(0.4f, 44100).ToArray(), 1, 44100);
        var src = new GameObject("source").AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        AudioListener.volume = 0.5f;
        var buf = new float[2048];
        mixer.Render(buf); // the change ramps over one block
        mixer.Render(buf);
        // The last sample of the second block, after the ramp has settled: 0.4 times 0.5.
        Assert.Equal(0.2f, buf[^1], 4);
        Assert.Equal(0.5f, AudioListener.volume);
        // Silences the source so that the next block holds the event alone. It then reads 0.4
        // although the listener volume is still 0.5.
        src.Stop();

        var bank = new SoundBank().Register(new SoundEventDefinition("event:/dc").Layer(new EventLayer(() => clip)));
        engine.GetSystem<AudioSystem>().Bank = bank;
        AudioEvents.CreateInstance("event:/dc").Start();
        mixer.Render(buf);
        Assert.Equal(0.4f, buf[^1], 4);
        // Values above the range are clamped, so 3 reads back as 1.
        AudioListener.volume = 3;
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void PositionedSoundFadesWithDistanceFromTheListener()
    {
        using var engine = new Engine();
        new GameObject("camera").AddComponent<AudioListener>();
        var sys = engine.GetSystem<AudioSystem>();
        // With a near distance of 10, a sound 5 away keeps full volume, and one 40 away gets 10 /
        // 40 = 0.25. The listener stands at the origin.
        sys.Spatialize(new Vector3(0, 0, 5), 10, 500, out var near, out _);
        sys.Spatialize(new Vector3(40, 0, 0), 10, 500, out var far, out var pan);
        Assert.Equal(1f, near);
        Assert.Equal(0.25f, far, 3);
        Assert.True(pan > 0.5f); // +X is on the right
    }
}

public sealed class EventLayerTests
{
    [Fact]
    public void UnknownEventLogsOnceAndStillKeepsParameters()
    {
        using var engine = new Engine();
        // Two instances share one unknown path, yet the log must hold a single entry for it. Start
        // leaves the first one stopped, while its parameters can still be set and read.
        var a = AudioEvents.CreateInstance("event:/no_such_sound_here");
        var b = AudioEvents.CreateInstance("event:/no_such_sound_here");
        a.Start();
        a.SetParameter("x", 4);
        Assert.False(a.IsValid);
        Assert.Equal(PlaybackState.Stopped, a.State);
        Assert.Equal(4f, a.GetParameter("x"));
        Assert.Single(engine.LogSink.Entries, e => e.Message.Contains("no_such_sound_here"));
        _ = b;
    }
}

/// <summary>Clips whose samples are made only when a sound device needs them.</summary>
public sealed class DeferredClipTests
{
    /// <summary>
    /// Counts runs of the Tone callback over the whole class, so a test compares it with a value
    /// read beforehand. The increment is interlocked because synthesis may run on other threads.
    /// </summary>
    private static int made;

    private static AudioClip Tone(string name) => AudioClip.CreateDeferred(name, 4410, 1, 44100, () =>
    {
        Interlocked.Increment(ref made);
        return Enumerable.Range(0, 4410).Select(i => 0.5f * MathF.Sin(i * 0.1f)).ToArray();
    });

    [Fact]
    public void HeadlessEnginePlaysADeferredClipToItsEndWithoutMakingIt()
    {
        using var engine = new Engine();
        var clip = Tone("headless");
        var go = new GameObject("s");
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        Assert.Equal(0.1f, clip.length, 4);
        // Three frames are 0.05 s, half of the clip's 0.1 s; the 0.2 s that follow pass its end.
        // Timing must come from the declared length, because the samples are still unmade
        // afterwards.
        engine.RunFrames(3);
        Assert.True(source.isPlaying);
        engine.RunSeconds(0.2f);
        Assert.False(source.isPlaying);
        Assert.False(clip.IsSynthesised);
    }

    [Fact]
    public void ADeviceGetsTheSamplesMadeOffItsThreadAndThenHearsThem()
    {
        var mixer = new AudioMixer();
        var clip = AudioClip.CreateDeferred("device", 44100, 1, 44100, () => Enumerable.Repeat(0.4f, 44100).ToArray());
        mixer.Play(clip, loop: true);
        var buf = new float[512];
        // Nothing else here asks for the samples, so this first render must start their synthesis.
        // The test then waits up to five seconds, and the next render must contain the sound.
        mixer.Render(buf);
        Assert.True(SpinWait.SpinUntil(() => clip.IsSynthesised, 5000), "the samples were never made");
        mixer.Render(buf);
        Assert.True(buf.Max() > 0.3f);
    }

    [Fact]
    public void SamplesAreMadeOnceWhateverAsksFirst()
    {
        var clip = Tone("once");
        int before = Volatile.Read(ref made);
        // Eight threads ask at once, then a background request and a read of Samples follow; the
        // callback may still run just once.
        Parallel.For(0, 8, _ => clip.Synthesise());
        clip.SynthesiseInBackground();
        Assert.Equal(4410, clip.Samples.Length);
        Assert.Equal(before + 1, Volatile.Read(ref made));
    }

    [Fact]
    public void ASynthesisOfTheWrongLengthIsFittedToTheDeclaredLength()
    {
        // 100 frames of 2 channels need 200 values but the callback returns 50. Samples is brought
        // to 200, while the samples property counts frames and stays 100.
        var clip = AudioClip.CreateDeferred("short", 100, 2, 44100, () => new float[50]);
        Assert.Equal(200, clip.Samples.Length);
        Assert.Equal(100, clip.samples);
    }

    [Fact]
    public void PreloadingAnEventMakesItsSamples()
    {
        var clip = Tone("preload");
        var def = new SoundEventDefinition("event:/x").Layer(new EventLayer(() => clip));
        // Preload has to call the layer's clip function and finish the synthesis before it
        // returns, since the check follows without waiting.
        new SoundBank().Register(def).Preload();
        Assert.True(clip.IsSynthesised);
    }
}
