using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Raylib.Tests.Audio;

[Collection(TestCollections.Window)]
public sealed class RaylibAudioOutputTests
{
    [Fact]
    public void NullDeviceOpensAndPullsTheMixer()
    {
        using var engine = new Engine();
        var sys = engine.GetSystem<AudioSystem>();
        using var output = RaylibAudioOutput.Open(sys);
        if (output == null)
        {
            // Without ALSA's null device configured by this process the only acceptable outcome is silence with one warning.
            Assert.Null(NullSoundDevice.ConfigPath);
            Assert.Single(engine.LogSink.Entries, e => e.Message.Contains("the game runs silent"));
            return;
        }
        Assert.Same(output, sys.Output);
        var click = AudioClip.Create("click", Enumerable.Repeat(0.5f, 2205).ToArray(), 1, AudioMixer.DefaultSampleRate);
        var voice = sys.Mixer.Play(click);
        // The device's thread pulls on its own.
        Assert.True(SpinWait.SpinUntil(() => RaylibAudioOutput.FramesPulled > 4096, 10_000), "the device never pulled samples");
        Assert.True(SpinWait.SpinUntil(() => !sys.Mixer.IsPlaying(voice), 10_000), "the click never finished");
        Assert.True(output.IsRunning);
    }
}
