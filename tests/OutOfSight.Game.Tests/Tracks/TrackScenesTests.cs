using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Tracks;

public class TrackScenesTests
{
    [Fact]
    public void EveryShippedTrackHasItsDefinitionFileAndADarkVariant()
    {
        using var engine = new Engine();
        TrackScenes.Register(engine);
        foreach (var track in TrackScenes.ShippedTracks)
        {
            Assert.True(File.Exists(TrackScenes.DefinitionFile(track)), $"{track}.json is missing");
            Assert.True(engine.Scenes.Exists(track));
            Assert.True(engine.Scenes.Exists(track + "_dark"));
        }
        Assert.Contains("2TutorialTrack", TrackScenes.ShippedTracks);
        foreach (var room in new[] { "Bedroom", "Kitchen", "Office" })
            Assert.True(TrackScenes.ShippedTracks.Count(t => t.StartsWith("2" + room + "Track_", StringComparison.Ordinal)) >= 2);
    }
}
