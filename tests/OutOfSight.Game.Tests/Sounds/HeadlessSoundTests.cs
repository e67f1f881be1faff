using OutOfSight.Game.Audio;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Audio;

namespace OutOfSight.Game.Tests.Sounds;

/// <summary>A run without a sound device makes no samples; a windowed run still makes them all ahead of the race.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class HeadlessSoundTests
{
    [Fact]
    public void HeadlessRaceMakesNoSampleBuffers()
    {
        var fresh = new GameSounds.Set();
        var previous = GameSounds.Use(fresh);
        try
        {
            using var scene = MatchScene.Build(humans: 1, bots: 3);
            // The engine's own bank, so that its events take their clips from the fresh set.
            scene.engine.GetSystem<AudioSystem>().Bank = GameSoundBank.Create();
            scene.RunToGo();
            scene.engine.RunSeconds(3f);
            Assert.Equal(Platform.Audio.PlaybackState.Playing, scene.gm.musicGamePlaySoundEvent!.State);
            Assert.Contains(scene.gm.carsSoundManagerArray, c => c.engineAudioSource!.isPlaying);
            Assert.True(fresh.ClipsMade > 20, $"only {fresh.ClipsMade} clips were handed out");
            Assert.Equal((0, 0L), fresh.Synthesised);
        }
        finally { GameSounds.Use(previous); }
    }

    [Fact]
    public void PreloadingTheBankMakesEverySoundOfTheGame()
    {
        var fresh = new GameSounds.Set();
        var previous = GameSounds.Use(fresh);
        try
        {
            GameSoundBank.Create().Preload();
            var (clips, samples) = fresh.Synthesised;
            Assert.Equal(fresh.ClipsMade, clips);
            Assert.True(clips > 40, $"{clips} clips");
            Assert.True(samples > 1_000_000, $"{samples} samples");
        }
        finally { GameSounds.Use(previous); }
    }
}
