/*
 * Checks a match from the countdown to the death and return of cars, and how waypoints move the
 * camera. Each test builds a MatchScene with chosen humans, bots, mode or waypoint count, then
 * calls RunSetUp to stop before GO or RunToGo to start with the controls released. From there it
 * calls game methods such as Die, Respawn or CarLeft directly and runs frames of a sixtieth of a
 * second where an effect needs time. Which of the two start calls is used matters, because cars
 * are locked and immune until GO.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Match;

[Collection("process-wide")]
public class CountdownAndLifeTests
{
    private static CountDownStartRace Countdown(MatchScene s) => s.engine.FindObjectOfType<CountDownStartRace>()!;

    /// <summary>
    /// Samples the countdown text after each frame and notes the time of each change, so both the
    /// order of the texts and their spacing can be checked.
    /// </summary>
    [Fact]
    public void TheCountdownWaitsForTheCameraThenCountsOneSecondApartAndLaunchesAtGo()
    {
        using var s = MatchScene.Build(humans: 1, bots: 2);
        s.RunSetUp();
        var countdown = Countdown(s);
        // The descent from high above the track takes seconds; nothing is counted before it ends.
        Assert.True(s.engine.RunUntil(() => s.camera.startCounting || countdown.countDownText!.text != "", 60 * 30));
        Assert.True(s.camera.startCounting);
        Assert.Equal("", countdown.countDownText!.text);
        Assert.True(s.gm.starRaceRoutineInAction);
        var shown = new List<(float t, string text)>();
        float t0 = s.engine.Time.Time;
        string last = "";
        // At most six seconds of frames are run, a little more than the five needed to reach GO,
        // and the loop stops early once the countdown object is destroyed.
        for (int i = 0; i < 60 * 6 && !countdown.IsDestroyed; i++)
        {
            s.engine.RunFrames(1);
            if (countdown.countDownText!.text != last) { last = countdown.countDownText!.text; shown.Add((s.engine.Time.Time - t0, last)); }
        }
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, shown.Select(x => x.text));
        // Each wait ends on the first frame at or after its time: at most one frame late, plus the frame that saw the flag.
        const float frame = 1f / 60f;
        Assert.InRange(shown[0].t, 2f, 2f + 3 * frame + 1e-3f);
        // With frames of a sixtieth of a second, each gap may measure from 0.999 to about 1.018
        // seconds.
        for (int i = 1; i < 4; i++) Assert.InRange(shown[i].t - shown[i - 1].t, 1f - 1e-3f, 1f + frame + 1e-3f);
        // Two seconds before "3" and three gaps of one second make 5. The allowance adds up the
        // same way: three frames for the first wait and one for each gap give six.
        Assert.InRange(shown[3].t, 5f, 5f + 6 * frame + 1e-3f);
        Assert.False(s.gm.starRaceRoutineInAction);
        Assert.True(countdown.IsDestroyed);
    }

    /// <summary>
    /// The state is checked on both sides of GO, so a car that was free or vulnerable from the
    /// beginning would fail.
    /// </summary>
    [Fact]
    public void GoReleasesEveryCarAndSwitchesCollectionOff()
    {
        using var s = MatchScene.Build(humans: 2, bots: 2);
        s.RunSetUp();
        Assert.All(s.Cars, c => Assert.False(c.carDynamics!.autoThrottle));
        Assert.All(s.Cars, c => Assert.True(c.playerImpactHandler!.carIsImune));
        s.RunToGo();
        Assert.All(s.Cars, c => Assert.True(c.carDynamics!.autoThrottle && c.carDynamics.canControl));
        Assert.All(s.Cars, c => Assert.False(c.playerImpactHandler!.carIsImune));
        Assert.True(AutomaticMemoryCollection.IsOff);
        // Collection stays off until the manager object goes away. A frame is run after Destroy so
        // the removal can take effect before the check.
        GameObject.Destroy(s.gm.gameObject);
        s.engine.RunFrames(1);
        Assert.False(AutomaticMemoryCollection.IsOff);
    }

    [Fact]
    public void GoStartsTheGameplayMusicWithItsFourParametersAndASongChosenAtRandom()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var music = s.gm.musicGamePlaySoundEvent!;
        Assert.Equal("event:/music_gameplay", music.Path);
        Assert.True(music.IsValid);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.GetParameter("music_last_lap"));
        Assert.Equal(0f, music.GetParameter("out_screen"));
        Assert.Equal(0f, music.GetParameter("health"));
        // The fallback of 0.5 covers a run in which no volume has been stored.
        Assert.Equal(OutOfSight.Platform.Storage.PlayerPrefs.GetFloat("VolumePrefs", 0.5f), music.GetVolume());

        var songs = new HashSet<float>();
        // Restarting 40 times makes the random choice testable: if the three songs are equally
        // likely, the chance of missing one is about 3 in 10 million. The event is read from the
        // manager again in each round because StartRace replaces it.
        for (int i = 0; i < 40; i++)
        {
            s.gm.StartRace();
            songs.Add(s.gm.musicGamePlaySoundEvent!.GetParameter("music_select"));
        }
        Assert.Equal(new HashSet<float> { 1f, 2f, 3f }, songs);
        Assert.False(music.IsPlaying); // each start replaced the one before

        // Leaving the scene stops the music at once.
        var last = s.gm.musicGamePlaySoundEvent!;
        GameObject.Destroy(s.gm.gameObject);
        s.engine.RunFrames(1);
        Assert.False(last.IsPlaying);
        Assert.True(last.Released);
    }

    /// <summary>
    /// Covers three independent signals to the music: being nearly out of view, being one point
    /// from winning, and low integrity.
    /// </summary>
    [Fact]
    public void TheMusicFollowsTheAlmostOutLastPointAndLowIntegrityStates()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var music = s.gm.musicGamePlaySoundEvent!;
        s.gm.SetPlayerAlmostDieing(true);
        // The recorded changes are compared because the current value would show just the last
        // step. Skip(1) leaves out the first recorded out_screen value, so that the steps 1 and 2
        // remain.
        Assert.Equal(new[] { 1f, 2f }, music.ParameterChanges.Where(c => c.Name == "out_screen").Skip(1).Select(c => c.Value));
        s.gm.SetPlayerAlmostDieing(false);
        // The list still holds the two earlier steps. Leaving the danger state adds 1.05, 0.99 and
        // 0 in that order, so the parameter does not drop to zero in one write.
        Assert.Equal(new[] { 1f, 2f, 1.05f, 0.99f, 0f }, music.ParameterChanges.Where(c => c.Name == "out_screen").Skip(1).Select(c => c.Value));
        s.gm.SetOnePointLeftToWinToTrue();
        Assert.Equal(1f, music.GetParameter("music_last_lap"));
        // One sample is taken from each band of integrity: 20 gives 0, 14 gives 1, 9 gives 2 and
        // 4.5 gives 3. The exact limits between the bands are not fixed by this test.
        foreach (var (integrity, health) in new[] { (20f, 0f), (14f, 1f), (9f, 2f), (4.5f, 3f) })
        {
            s.gm.SetPlayerWithLowIntegrity(integrity);
            Assert.Equal(health, music.GetParameter("health"));
        }
        s.gm.SetPlayerWithLowIntegrity(0f);
        // At zero integrity the music is on its way to a stop, which is a different state from
        // having stopped.
        Assert.Equal(OutOfSight.Platform.Audio.PlaybackState.Stopping, music.State);
    }

    /// <summary>
    /// Death switches the car off but does not remove it: it stays in the race list and keeps its
    /// place among the players, so code that walks those lists will meet inactive cars.
    /// </summary>
    [Fact]
    public void ADeadCarIsStoppedDeactivatedAndRememberedInDeathOrder()
    {
        using var s = MatchScene.Build(humans: 2, bots: 2);
        s.RunToGo();
        var victim = s.Cars[1];
        // The car is given speed first, otherwise the zero velocity after death would prove
        // nothing.
        victim.GetComponent<OutOfSight.Platform.Physics.Rigidbody>()!.velocity = new Vector3(0, 0, 30);
        victim.Die();
        Assert.True(victim.playerDead);
        Assert.True(victim.hasEverFallenOrDied);
        Assert.False(victim.gameObject.activeSelf);
        Assert.False(victim.carDynamics!.autoThrottle);
        Assert.Equal(Vector3.Zero, victim.GetComponent<OutOfSight.Platform.Physics.Rigidbody>()!.velocity);
        Assert.Equal(new[] { victim }, s.gm.allCarsInDeathOrder);
        Assert.Contains(victim, s.gm.allCarsInThisRace);
        Assert.Same(victim, s.gm.players[1]);

        // The death sound of player 2 plays where the car died and its object goes back to the pool when it ends.
        var sound = s.engine.FindObjectsOfType<OutOfSight.Game.Audio.SFXSoundEffectScript>().Single(x => x.audioSource!.clip == OutOfSight.Game.Audio.GameSounds.Death[2]);
        Assert.True(sound.audioSource!.isPlaying);
        Assert.Equal(0.6f, sound.audioSource.volume);
        s.engine.RunSeconds(sound.audioSource.clip!.length + 0.05f);
        Assert.False(sound.gameObject.activeSelf);
    }

    /// <summary>
    /// With no other car in the match, KillPlayer moves the car to the camera's target and turns it
    /// into a ghost. It is still entered in the death order, although playerDead remains false.
    /// </summary>
    [Fact]
    public void ALonePlayerIsPutBackWhereTheCameraLooksInsteadOfDying()
    {
        using var s = MatchScene.Build(humans: 1, bots: 0, mode: GameMode.TimeAttack);
        s.RunToGo();
        var car = s.Cars[0];
        var target = s.track.checkPointsArray[6];
        s.camera.targetTransformForCamera = target.transform;
        // The car is moved far from the target, so that its final position can only come from
        // being put back.
        car.transform.position = new Vector3(500, 0, 500);
        s.shredder.KillPlayer(car, false);
        Assert.False(car.playerDead);
        Assert.True(car.gameObject.activeSelf);
        Assert.False(car.falling);
        Assert.True(car.ghost);
        WaypointTests.AssertNear(target.transform.position, car.transform.position);
        Assert.Equal(new[] { car }, s.gm.allCarsInDeathOrder);
    }

    /// <summary>
    /// The delay of 0.2 seconds equals 12 frames. After 9 frames the car must still live, and after
    /// 14, about 0.23 seconds, it must be gone.
    /// </summary>
    [Fact]
    public void ACarPutBackOutsideTheViewIsEliminatedAFifthOfASecondLater()
    {
        using var s = MatchScene.Build(humans: 2, bots: 2, mode: GameMode.Mission);
        s.RunToGo();
        var car = s.Cars[3];
        car.onDeadZone = true;
        car.Respawn(s.track.checkPointsArray[4]);
        s.engine.RunFrames(9); // 0.15 s
        Assert.False(car.playerDead);
        s.engine.RunFrames(5);
        Assert.True(car.playerDead);
        Assert.False(car.gameObject.activeSelf);
    }

    /// <summary>
    /// Each block changes one condition against the elimination case: a scoring round in a mission,
    /// then the race mode without one. Half a second is well past the 0.2 second delay, so a check
    /// that did run would show.
    /// </summary>
    [Fact]
    public void NoDeadZoneCheckDuringAScoringRoundOrInALapRace()
    {
        using (var s = MatchScene.Build(humans: 2, bots: 2, mode: GameMode.Mission))
        {
            s.RunToGo();
            var car = s.Cars[3];
            car.onDeadZone = true;
            s.gm.scoreRoutineInAction = true;
            car.Respawn(s.track.checkPointsArray[4]);
            s.engine.RunSeconds(0.5f);
            Assert.False(car.playerDead);
            s.gm.scoreRoutineInAction = false;
        }
        using (var s = MatchScene.Build(humans: 1, bots: 2, mode: GameMode.Race))
        {
            s.RunToGo();
            var car = s.Cars[2];
            car.onDeadZone = true;
            car.Respawn(s.track.checkPointsArray[4]);
            s.engine.RunSeconds(0.5f);
            Assert.False(car.playerDead);
        }
    }

    /// <summary>
    /// Cars returning together are spread sideways by their index in the death order, so they do
    /// not land on one spot.
    /// </summary>
    [Fact]
    public void ARespawnAfterADeathUsesThePlaceInTheDeathOrderAndTheBotsWaypoint()
    {
        using var s = MatchScene.Build(humans: 2, bots: 2, mode: GameMode.Mission);
        s.RunToGo();
        var cars = s.Cars;
        // The order is mixed on purpose, so that a car's slot differs from its index: car 2 gets
        // slot 0, car 0 slot 1, car 3 slot 2 and car 1 slot 3.
        s.gm.allCarsInDeathOrder.AddRange(new[] { cars[2], cars[0], cars[3], cars[1] });
        var wp = s.track.checkPointsArray[11];
        foreach (var c in cars) c.Respawn(wp);
        // Slots alternate sides and move outwards: slot 0 is at -0.5, slot 1 at 0.5, slot 2 at
        // -1.5 and slot 3 at 1.5. Times 4, car 0 ends up 2 units along the waypoint's up axis and
        // car 3 at -6.
        var side = new[] { 0.5f, 1.5f, -0.5f, -1.5f }; // slots 1, 3, 0, 2 for cars 0..3
        for (int i = 0; i < 4; i++)
            WaypointTests.AssertNear(wp.transform.position + wp.transform.up * (side[i] * 4f), cars[i].transform.position);
        // Car 2 is a bot, and its driving has to continue from the waypoint where it was put back,
        // not from the one it was heading for.
        Assert.Equal(11, cars[2].carAI!.currentWaypoint);
    }

    [Theory]
    // A long loop keeps the whole stretch checked: waypoint 0 and the 14 behind it.
    [InlineData(60, new[] { 0, 46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 56, 57, 58, 59 })]
    // On a short loop the unchecking of the waypoints half a lap behind reaches into the fresh checks:
    // of 0, 19, ..., 6 only 6 to 10 stay checked.
    [InlineData(20, new[] { 6, 7, 8, 9, 10 })]
    public void LeavingAnUncheckedWaypointChecksItAndTheFourteenBehindAndMovesTheCamera(int waypoints, int[] stillChecked)
    {
        using var s = MatchScene.Build(humans: 1, bots: 1, waypoints: waypoints);
        s.RunToGo();
        var all = s.track.checkPointsArray;
        all[0].CarLeft(s.Cars[0]);
        Assert.Equal(stillChecked, all.Where(w => w.isChecked).Select(w => w.indexOfThisWaypoint).OrderBy(i => i));
        // The camera aims six waypoints ahead of the one that was left, on both loop lengths.
        Assert.Same(all[6].transform, s.camera.targetTransformForCamera);
    }

    [Fact]
    public void ASecondCarLeavingACheckedWaypointDoesNotMoveTheCamera()
    {
        // The long loop matters: after waypoint 1 is left, waypoint 0 is still checked. On a loop
        // of 20 the unchecking would reach waypoint 0, and the second car would then be leaving an
        // unchecked one.
        using var s = MatchScene.Build(humans: 1, bots: 1, waypoints: 60);
        s.RunToGo();
        var all = s.track.checkPointsArray;
        all[0].CarLeft(s.Cars[0]);
        all[1].CarLeft(s.Cars[0]);
        Assert.Same(all[7].transform, s.camera.targetTransformForCamera);
        // If this call counted, the camera would fall back from waypoint 7 to waypoint 6.
        all[0].CarLeft(s.Cars[1]);
        Assert.Same(all[7].transform, s.camera.targetTransformForCamera);
    }

    /// <summary>
    /// Three causes are tried one at a time on the same waypoint: locked controls before GO, a
    /// scoring round, and a falling car. The scoring flag is cleared before the last case so that
    /// falling alone must explain the result.
    /// </summary>
    [Fact]
    public void AWaypointLeftDuringAScoringRoundOrByACarThatCannotSteerStaysUnchecked()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1, waypoints: 20);
        s.RunSetUp();
        var all = s.track.checkPointsArray;
        all[5].CarLeft(s.Cars[0]); // before GO: controls locked
        Assert.False(all[5].isChecked);
        s.RunToGo();
        s.gm.scoreRoutineInAction = true;
        all[5].CarLeft(s.Cars[0]);
        Assert.False(all[5].isChecked);
        s.gm.scoreRoutineInAction = false;
        s.Cars[0].falling = true;
        all[5].CarLeft(s.Cars[0]);
        Assert.False(all[5].isChecked);
    }
}
