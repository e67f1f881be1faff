using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// The track scenes: one per definition file in Content/tracks (the file is named after its scene), each also as
/// its "_dark" variant. The tracks the game needs are registered even when their file is missing: such a scene
/// reports the missing file and runs the built-in track.
/// </summary>
public static class TrackScenes
{
    public const string DarkSuffix = "_dark";

    /// <summary>The tracks every build ships: the tutorial and six tracks per room, in campaign order.</summary>
    public static readonly string[] ShippedTracks =
    {
        "2TutorialTrack",
        "2BedroomTrack_1", "2BedroomTrack_2", "2BedroomTrack_3", "2BedroomTrack_4", "2BedroomTrack_5", "2BedroomTrack_6",
        "2KitchenTrack_1", "2KitchenTrack_2", "2KitchenTrack_3", "2KitchenTrack_4", "2KitchenTrack_5", "2KitchenTrack_6",
        "2OfficeTrack_1", "2OfficeTrack_2", "2OfficeTrack_3", "2OfficeTrack_4", "2OfficeTrack_5", "2OfficeTrack_6",
    };

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content", "tracks");

    public static string DefinitionFile(string trackName) => Path.Combine(ContentFolder, trackName + ".json");

    /// <summary>The track names: the shipped ones, then any further definition files, in name order.</summary>
    public static IReadOnlyList<string> TrackNames()
    {
        var names = new List<string>(ShippedTracks);
        if (Directory.Exists(ContentFolder))
            foreach (var file in Directory.GetFiles(ContentFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!names.Contains(name)) names.Add(name);
            }
        return names;
    }

    public static void Register(Engine engine)
    {
        foreach (var track in TrackNames())
        {
            var file = DefinitionFile(track);
            engine.Scenes.Register(track, _ => Build(track, file));
            engine.Scenes.Register(track + DarkSuffix, _ => TrackSceneBuilder.BuildFromFile(track + DarkSuffix, true, file));
        }
    }

    /// <summary>A track scene by daylight; the tutorial track launched as the tutorial gets the tutorial too.</summary>
    private static void Build(string track, string file)
    {
        bool tutorial = Tutorial.TutorialSceneBuilder.Wanted(track);
        if (tutorial) Tutorial.TutorialSceneBuilder.BeforeTrack();
        var ctx = TrackSceneBuilder.BuildFromFile(track, false, file);
        if (tutorial) Tutorial.TutorialSceneBuilder.Build(ctx);
    }
}
