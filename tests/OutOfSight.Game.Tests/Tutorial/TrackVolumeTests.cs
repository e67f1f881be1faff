/*
 * Tests the track's two kinds of volume on a loaded TutorialScene, calling their entry methods
 * directly instead of driving a car into them. The slow-motion tests follow the time scale from
 * CarEntered through the ways it can end: running out, a pause, and the trigger being destroyed.
 * The chalk test takes one note from settling on its waypoint to being wiped. Sharing the
 * process-wide collection keeps these tests from running alongside others in it, since the scene
 * replaces static settings.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tutorial;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>The slow-motion volume and the chalk notes of the tutorial track.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class TrackVolumeTests : IDisposable
{
    private readonly TutorialScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Searches the scene again on each access, so a test that needs the trigger for longer keeps
    /// it in a local.
    /// </summary>
    private StickSlowMotionTrigger SlowMotion => s.engine.FindObjectOfType<StickSlowMotionTrigger>()!;

    [Fact]
    public void TheSlowMotionLastsItsSoundOnceAndPutsTimeBack()
    {
        s.Settle();
        var slow = SlowMotion;
        Assert.True(slow.Duration > 1f);
        slow.CarEntered(s.Player);
        Assert.Equal(slow.slowMotionCoef, Time.TimeScale);
        Assert.True(s.gm.playerAlmostDieing);
        // The limit is Duration at 60 frames a second plus half a second to spare, so a Duration
        // of 2 allows 150 frames.
        Assert.True(s.engine.RunUntil(() => !slow.slowing, (int)(slow.Duration * 60) + 30));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(s.gm.playerAlmostDieing);
        // once only
        slow.CarEntered(s.Player);
        Assert.False(slow.slowing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ABotDoesNotSlowTimeDown()
    {
        s.Settle();
        var car = GameObject.Instantiate(s.gm.carPrefab!);
        car.GetComponent<OutOfSight.Game.Cars.CarAI>()!.SetThisCarToAI();
        SlowMotion.CarEntered(car.GetComponent<Player>());
        SlowMotion.CarEntered(null);
        // Neither the bot nor a null car may use up the single slow motion, which must still be
        // there for the human.
        Assert.False(SlowMotion.alreadyTriggedSlowMotion);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void APauseEndsTheSlowMotionOnTheNextFrameAndTheResumeRunsAtFullSpeed()
    {
        s.Settle();
        var slow = SlowMotion;
        slow.CarEntered(s.Player);
        s.engine.RunFrames(5);
        var menu = MenuManager.Current!;
        menu.PauseGame();
        s.engine.RunFrames(2);
        Assert.False(slow.slowing);
        Assert.False(slow.audioSource!.isPlaying);
        Assert.False(s.gm.playerAlmostDieing);
        // time stays stopped for the pause
        Assert.Equal(0f, Time.TimeScale);
        menu.ResumeGame();
        s.engine.RunFrames(2);
        // The resume has to give full speed and not the slowed scale that was in force when the
        // pause began.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LeavingTheSceneDuringTheSlowMotionLeavesTimeAtFullSpeed()
    {
        s.Settle();
        SlowMotion.CarEntered(s.Player);
        s.engine.RunFrames(3);
        // Proves that time really was slowed, since otherwise the last check would pass without
        // the trigger having done anything.
        Assert.True(Time.TimeScale < 1f);
        GameObject.Destroy(SlowMotion.gameObject);
        s.engine.RunFrames(2);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AChalkNoteSettlesNotesTheHumanCarAndIsWipedToASmudge()
    {
        s.Settle();
        var chalks = s.engine.FindObjectsOfType<EraseChalkText>();
        Assert.Equal(TutorialSceneBuilder.ChalkNotes.Length, chalks.Length);
        var chalk = chalks[0];
        Assert.Equal(Tags.TutorialTrigger, chalk.gameObject.tag);
        // placed on the road, it has met its waypoint and lies along it
        s.engine.RunFrames(2);
        Assert.True(chalk.alreadyGotCheckPointRotation);
        var text = chalk.contentObject!;
        Assert.True(text.activeInHierarchy);
        Assert.False(chalk.erasedChalkObject!.activeSelf);

        chalk.DrivenThrough(s.Player);
        Assert.True(chalk.alreadyGotTrigged);
        // driving through writes nothing off: the camera's volume wipes it once it has passed
        Assert.True(text.activeInHierarchy);
        // Called by hand in place of the camera's volume. The step checked below stays at 1
        // because chalk notes are not part of the ordered steps.
        chalk.EraseText();
        Assert.False(text.activeInHierarchy);
        Assert.True(chalk.erasedChalkObject.activeInHierarchy);
        Assert.Equal(1, s.tutorial.tutorialStep);
    }
}
