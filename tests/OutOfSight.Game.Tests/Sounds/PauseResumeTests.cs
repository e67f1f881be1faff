/*
 * Pauses a running race through the menu manager, resumes it, and watches that nothing pauses it
 * again. The state is read from three places: the music event, the camera shaker and each car's
 * sound manager. Both pause lengths matter, since a repeat of the pausing may still be pending
 * when the resume comes.
 */
using OutOfSight.Game.Audio;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tests.Match;

namespace OutOfSight.Game.Tests.Sounds;

/// <summary>Pausing a race and resuming it: the race's sounds and the camera shake come back and stay back.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class PauseResumeTests
{
    [Theory]
    [InlineData(0.05f)] // resumed before the repeat of the pausing was due
    [InlineData(1.0f)]  // a long pause
    public void ResumedRaceStaysResumed(float pausedSeconds)
    {
        using var scene = MatchScene.Build(humans: 1, bots: 2);
        scene.RunToGo();
        scene.engine.RunSeconds(1f);
        var gm = scene.gm;
        var cars = gm.carsSoundManagerArray;
        // One human and two bots; this also keeps the Assert.All checks below from passing on an
        // empty array.
        Assert.Equal(3, cars.Length);
        Assert.NotNull(gm.camShaker);
        Assert.All(cars, c => Assert.True(c.engineAudioSource!.isPlaying, $"{c.name} has its engine on at the start"));

        var menu = MenuBuilder.EnsureMenuManager();
        menu.PauseGame();
        scene.engine.RunSeconds(pausedSeconds);
        Assert.True(gm.musicGamePlaySoundEvent!.GetPaused());
        Assert.True(gm.camShaker!.isPaused);
        Assert.All(cars, c => Assert.False(c.engineAudioSource!.isPlaying));

        menu.ResumeGame();
        // Checked frame by frame for a second, so a late pause is caught and its frame reported.
        for (int frame = 0; frame < 60; frame++)
        {
            scene.engine.RunFrames(1);
            Assert.False(gm.musicGamePlaySoundEvent!.GetPaused(), $"the music is paused again {frame + 1} frames after the resume");
            Assert.False(gm.camShaker.isPaused, $"the shake is paused again {frame + 1} frames after the resume");
            Assert.All(cars, c => Assert.False(c.carSoundsPaused, $"{c.name}'s sounds are paused again {frame + 1} frames after the resume"));
        }
        // Cars in the air are left out; only grounded ones must have the engine sound back.
        Assert.All(cars.Where(c => c.carDynamics!.isGrounded), c => Assert.True(c.engineAudioSource!.isPlaying, $"{c.name}'s engine is back"));
        gm.camShaker.intensity = 0.5f;
        gm.camShaker.StartShaking();
        scene.engine.RunFrames(1);
        Assert.True(gm.camShaker.isShaking);
    }
}
