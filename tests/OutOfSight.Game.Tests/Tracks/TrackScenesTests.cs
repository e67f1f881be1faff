/*
 * Keeps three things in step: the list of shipped tracks, their definition files and the scenes
 * registered with the engine. Scene names are built from room and number, so the files are loaded
 * to confirm that both agree with their names.
 */
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Tracks;

public class TrackScenesTests
{
    [Fact]
    public void EveryShippedTrackHasItsDefinitionFileAndADarkVariant()
    {
        using var engine = new Engine();
        // Registration must come first, as the scene lookups below ask the engine.
        TrackScenes.Register(engine);
        foreach (var track in TrackScenes.ShippedTracks)
        {
            Assert.True(File.Exists(TrackScenes.DefinitionFile(track)), $"{track}.json is missing");
            Assert.True(engine.Scenes.Exists(track));
            Assert.True(engine.Scenes.Exists(track + "_dark"));
        }
        Assert.Equal("2TutorialTrack", TrackScenes.ShippedTracks[0]);
    }

    /// <summary>The campaign's order: the tutorial, then six tracks of each room, and each file says the room and number of its name.</summary>
    [Fact]
    public void TheShippedTracksAreTheTutorialThenSixTracksOfEachRoomInCampaignOrder()
    {
        var expected = new List<string> { "2TutorialTrack" };
        foreach (var room in new[] { "Bedroom", "Kitchen", "Office" })
            for (int n = 1; n <= 6; n++) expected.Add($"2{room}Track_{n}");
        Assert.Equal(expected, TrackScenes.ShippedTracks);
        // The tutorial is skipped because its name carries no number to rebuild.
        foreach (var track in TrackScenes.ShippedTracks.Skip(1))
        {
            var def = OutOfSight.Game.Tracks.TrackDefinitionLoader.LoadFile(TrackScenes.DefinitionFile(track), out var error);
            Assert.True(def != null, error);
            // Room Kitchen with number 3 must give 2KitchenTrack_3, which catches a file copied
            // without changing its header.
            Assert.Equal(track, $"2{def!.room}Track_{def.number}");
        }
    }
}
