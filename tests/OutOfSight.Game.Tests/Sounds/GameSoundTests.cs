/*
 * Checks the synthesised clips on their own, then the events built from them. Clip tests fetch a
 * clip by property name and measure its samples, directly or after a bare AudioMixer has rendered
 * them. Event tests build an Engine, create an instance by path and step frames, because state,
 * fades and the timeline move on with engine time. AudioEvents is static and takes no engine, so
 * the Engine has to be built before an instance is created. The bank is installed beforehand by
 * the constructor.
 */
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Sounds;

/// <summary>The game's synthesised sounds and the events of its bank, played through the engine's event layer.</summary>
public sealed class GameSoundTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the bank is installed before
    /// a test body constructs its Engine.
    /// </summary>
    public GameSoundTests() => GameSoundBank.Install();

    /// <summary>
    /// Pulls interleaved stereo straight from the mixer. The cast cuts to whole frames before
    /// doubling, so the buffer never ends on half a frame.
    /// </summary>
    private static float[] Render(AudioMixer m, float seconds)
    {
        var buf = new float[(int)(seconds * AudioMixer.DefaultSampleRate) * 2];
        m.Render(buf);
        return buf;
    }

    /// <summary>
    /// Root mean square, summed in double so that long clips lose little precision. An empty span
    /// divides by 1 and gives 0 instead of NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static TheoryData<string> Clips() => new()
    {
        "EngineLoop", "SkidLoop", "CountdownBeep", "CountdownGo", "Click", "ElectricCrackle", "VictoryJingle", "LoseJingle",
        "OutOfRace", "Hits", "SmallHits", "Falling", "Respawn", "Death", "Point", "EndOfMatch", "MenuSong", "MarbleRoll", "MarbleHits",
    };

    /// <summary>
    /// Reads a static property by reflection and wraps a single clip in an array, so one loop
    /// serves both single sounds and sets such as Hits. A name without a property throws here.
    /// </summary>
    private static IEnumerable<AudioClip> Named(string name)
    {
        var value = typeof(GameSounds).GetProperty(name)!.GetValue(null)!;
        return value is AudioClip c ? new[] { c } : (IEnumerable<AudioClip>)value;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void SynthesisedClipsAreAudibleAndInRange(string name)
    {
        foreach (var clip in Named(name))
        {
            // Peak and RMS guard different things: the upper bound of 1 excludes clipping, while
            // the RMS floor rejects a clip that has one loud spike and is otherwise quiet.
            Assert.InRange(clip.Peak(), 0.2f, 1f);
            Assert.True(Rms(clip.Samples) > 0.02f, $"{clip.name} is nearly silent");
            var m = new AudioMixer();
            m.Play(clip);
            // At most the first half second is rendered, so a long clip must already be audible
            // near its start.
            Assert.True(Rms(Render(m, MathF.Min(clip.length, 0.5f))) > 0.01f, $"{clip.name} mixes to silence");
        }
    }

    [Theory]
    [InlineData("EngineLoop")]
    [InlineData("SkidLoop")]
    [InlineData("MarbleRoll")]
    public void LoopsJoinWithoutASeam(string name)
    {
        var clip = Named(name).Single();
        var s = clip.Samples;
        // The jump from the last sample back to the first is judged against the clip's own steps,
        // not a fixed limit. With a largest inner step of 0.05, a seam of 0.04 passes and one of
        // 0.08 fails.
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep, $"{clip.name}: the loop point jumps {seam:0.0000}, the largest step inside is {largestStep:0.0000}");
    }

    [Fact]
    public void GameplayMusicKeepsAndReportsEveryParameter()
    {
        using var engine = new Engine();
        var music = AudioEvents.CreateInstance("event:/music_gameplay");
        // The order of this array matters: the indices below and the expected values 1, 0, 3, 2
        // rely on it.
        var ids = new[] { "music_last_lap", "out_screen", "health", "music_select" }.Select(music.GetParameterId).ToArray();
        Assert.All(ids, id => Assert.True(id.IsValid));
        music.Start();
        music.SetParameter(ids[0], 1);
        music.SetParameter(ids[1], 1.05f);
        music.SetParameter(ids[1], 0.99f);
        music.SetParameter(ids[1], 0);
        // Written by name here but read back by id below, which shows that both ways reach the
        // same value.
        music.SetParameter("health", 3);
        music.SetParameter(ids[3], 2);
        music.SetVolume(0.5f);
        engine.RunFrames(2);
        Assert.Equal(PlaybackState.Playing, music.State);
        Assert.Equal(new[] { 1f, 0f, 3f, 2f }, ids.Select(music.GetParameter).ToArray());
        // All three writes happen before a frame runs, yet each must be recorded in order;
        // GetParameter alone would show only the final 0.
        Assert.Equal(new[] { 1.05f, 0.99f, 0f }, music.ParameterChanges.Where(c => c.Name == "out_screen").Select(c => c.Value).ToArray());
        Assert.Equal(0.5f, music.GetVolume());
        music.Stop(StopMode.Immediate);
        // A stopped instance still accepts and reports parameter values.
        music.SetParameter("health", 1);
        Assert.Equal(1f, music.GetParameter("health"));
    }

    [Fact]
    public void FadeOutStopReachesSilenceOverItsFadeTime()
    {
        using var engine = new Engine();
        var music = AudioEvents.CreateInstance("event:/music_gameplay");
        music.Start();
        engine.RunFrames(5);
        music.Stop(StopMode.AllowFadeout);
        // Taken from the event's definition, so the timings below follow if the fade length is
        // changed.
        float fade = music.Definition!.FadeOutSeconds;
        Assert.Equal(PlaybackState.Stopping, music.State);
        engine.RunSeconds(fade / 2);
        Assert.Equal(PlaybackState.Stopping, music.State);
        Assert.InRange(music.FadeLevel, 0.4f, 0.6f);
        // Half the fade has already run; the extra 0.05 s, three frames at 60 a second, absorbs
        // rounding in the frame steps.
        engine.RunSeconds(fade / 2 + 0.05f);
        Assert.Equal(PlaybackState.Stopped, music.State);
        // Reaching Stopped is not enough: the event must also have given back its mixer voices.
        Assert.Equal(0, engine.GetSystem<AudioSystem>().Mixer.ActiveVoices);
    }

    [Fact]
    public void PausedEventHoldsItsPlaceAndResumes()
    {
        using var engine = new Engine();
        var music = AudioEvents.CreateInstance("event:/music_gameplay");
        music.Start();
        engine.RunFrames(30);
        music.SetPaused(true);
        // Read with no frame in between, so the exact comparison below catches even one frame of
        // drift.
        float at = music.TimelinePosition;
        engine.RunFrames(30);
        Assert.True(music.GetPaused());
        Assert.Equal(at, music.TimelinePosition);
        Assert.Equal(PlaybackState.Playing, music.State);
        music.SetPaused(false);
        engine.RunFrames(30);
        // 30 frames are half a second; time spent paused must not be added, or the position would
        // be near at + 1.
        Assert.Equal(at + 0.5f, music.TimelinePosition, 2);
    }

    [Fact]
    public void OneShotEventsPlayToTheirEndAndAreReleased()
    {
        using var engine = new Engine();
        var sys = engine.GetSystem<AudioSystem>();
        var hit = sys.PlayOneShot("event:/tag_victory", 0.7f);
        // Released from the outset while still playing: the caller owns nothing, and the system
        // drops the instance once the clip has ended.
        Assert.True(hit.Released);
        Assert.Equal(PlaybackState.Playing, hit.State);
        engine.RunSeconds(GameSounds.VictoryJingle.length + 0.1f);
        Assert.Equal(PlaybackState.Stopped, hit.State);
        Assert.Empty(sys.Instances);
    }

    [Fact]
    public void ParametersChangeTheMix()
    {
        // Each call has its own engine and applies the change at the same moment after Start, so
        // two buffers can be compared sample by sample.
        float[] Mix(Action<EventInstance> set)
        {
            using var engine = new Engine();
            var music = AudioEvents.CreateInstance("event:/music_gameplay");
            // Rendered here as a sound device would render it: the samples are made beforehand.
            music.Definition!.Preload();
            music.Start();
            set(music);
            engine.RunSeconds(1.5f); // gains glide to their targets
            // Sample rate times two channels times two seconds.
            var buf = new float[AudioMixer.DefaultSampleRate * 2 * 2];
            engine.GetSystem<AudioSystem>().Mixer.Render(buf);
            return buf;
        }
        // Largest difference at any one sample, so a change heard only briefly still counts.
        float Diff(float[] a, float[] b) => a.Zip(b, (x, y) => MathF.Abs(x - y)).Max();
        var plain = Mix(_ => { });
        Assert.True(plain.Max(MathF.Abs) > 0.05f);
        Assert.True(Diff(plain, Mix(m => m.SetParameter("music_select", 2))) > 0.05f);
        Assert.True(Diff(plain, Mix(m => m.SetParameter("out_screen", 2))) > 0.05f);
        Assert.True(Diff(plain, Mix(m => m.SetParameter("health", 3))) > 0.05f);
        Assert.True(Diff(plain, Mix(m => m.SetParameter("music_last_lap", 1))) > 0.05f);
        // Exact equality shows two things: 1 sounds the same as leaving music_select untouched,
        // and the render is repeatable, so the differences above come from the parameters.
        Assert.Equal(plain, Mix(m => m.SetParameter("music_select", 1)));
    }

    [Fact]
    public void EventFollowsTheObjectItIsAttachedTo()
    {
        using var engine = new Engine();
        new GameObject("camera").AddComponent<AudioListener>();
        var car = new GameObject("car");
        var crackle = AudioEvents.CreateInstance("event:/eletric_dmg");
        AudioEvents.AttachInstanceToGameObject(crackle, car.transform);
        Assert.Same(car.transform, crackle.AttachedTo);
        crackle.Start();
        Assert.True(crackle.IsPlaying);
    }

    [Fact]
    public void TheGameInstallsItsBankAsEveryEnginesBank()
    {
        using var engine = new Engine();
        Assert.Same(GameSoundBank.Bank, engine.GetSystem<AudioSystem>().Bank);
        // The whole list is compared, so adding an event to the bank means adding it here too, in
        // ordinal order of its path.
        Assert.Equal(new[] { AudioEventPaths.CarHit, AudioEventPaths.CarHitSmall, AudioEventPaths.EletricDmg, AudioEventPaths.MusicGameplay,
            AudioEventPaths.OutRace, AudioEventPaths.TagLose, AudioEventPaths.TagVictory }, GameSoundBank.Bank.Paths.OrderBy(p => p, StringComparer.Ordinal));
    }
}
