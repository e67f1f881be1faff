/*
 * Runs a real track with different mixes of humans and bots and checks the marker on every car
 * once the race has started. Each car carries exactly one marker; on a bot it stays hidden with
 * number 0, while on a human its number, digit mesh, colours and place on screen must agree with
 * the car's index in the race.
 */
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>The marker that tells human cars apart: one per human, with the player's number and HUD colour; none on bots.</summary>
[Collection("process-wide")]
public class PlayerMarkerTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(4, 0)]
    public void EveryHumanCarShowsItsNumberInItsHudColourAndNoBotShowsOne(int humans, int bots)
    {
        // One level per bot; with no bots the array is empty.
        var levels = new int[bots];
        Array.Fill(levels, 5);
        using var track = new RealTrack("2KitchenTrack_1", GameManager.GameMode.Custom, GameManager.TeamMode.FFA, humans, bots, levels, seed: 3);
        var gm = track.gm;
        Assert.True(track.engine.RunUntil(() => !gm.starRaceRoutineInAction, 60 * 20), "the race never started");
        track.engine.RunSeconds(1f);
        var cam = Camera.main!;

        Assert.Equal(humans + bots, gm.allCarsInThisRace.Count);
        var numbers = new List<int>();
        foreach (var car in gm.allCarsInThisRace)
        {
            // Passing true includes inactive children, so the hidden markers of bots are found as
            // well.
            var markers = car.GetComponentsInChildren<PlayerMarker>(true);
            var marker = Assert.Single(markers);
            if (car.IsBot)
            {
                Assert.Equal(0, marker.shownNumber);
                Assert.False(marker.halo!.gameObject.activeInHierarchy);
                Assert.False(marker.pin!.gameObject.activeInHierarchy);
                continue;
            }
            // The index counts from 0 and the shown number from 1, so the car at index 0 shows 1.
            int n = car.carIndexInAllCarsInThisRace + 1;
            numbers.Add(marker.shownNumber);
            Assert.Equal(n, marker.shownNumber);
            Assert.Equal($"Digit_{n}", marker.digit!.mesh!.name);
            Assert.Equal(PlayersUIManager.ColorOfCar(car.carIndexInAllCarsInThisRace), marker.shownColor);
            Assert.Equal(marker.shownColor, marker.pinDisc!.material.color);
            // The halo shares the colour of the pin's disc but has its own alpha.
            Assert.Equal(marker.shownColor.WithAlpha(marker.haloAlpha), marker.halo!.material.color);
            Assert.True(marker.halo.gameObject.activeInHierarchy);
            Assert.True(marker.pin!.gameObject.activeInHierarchy);

            // The pin faces the camera and stands above the car in the picture, clear of its roof.
            Assert.True(System.Numerics.Quaternion.Dot(marker.pin.rotation, cam.transform.rotation) > 0.9999f);
            // Screen y grows upwards here, so a pin above the car gives a positive difference.
            var carOnScreen = cam.WorldToScreenPoint(car.transform.position);
            var pinOnScreen = cam.WorldToScreenPoint(marker.pin.position);
            Assert.True(pinOnScreen.Y - carOnScreen.Y > 20f, $"the pin of car {n} is {pinOnScreen.Y - carOnScreen.Y:F0} pixels above it");
        }
        // Sorting and comparing with 1 to the number of humans rules out gaps and duplicates
        // whatever the order of the cars.
        Assert.Equal(Enumerable.Range(1, humans), numbers.Order());
    }
}
