using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Scenes.Tracks;

/// <summary>The track a scene runs when its definition file cannot be used: a plain loop with four curves on a wooden table.</summary>
public static class BuiltInTrack
{
    public static TrackDefinition For(string sceneName)
    {
        string room = sceneName.Contains("Tutorial", StringComparison.Ordinal) ? "Tutorial"
            : sceneName.Contains("Kitchen", StringComparison.Ordinal) ? "Kitchen"
            : sceneName.Contains("Office", StringComparison.Ordinal) ? "Office" : "Bedroom";
        var def = new TrackDefinition
        {
            room = room,
            number = 1,
            title = "Built-in loop",
            surface = room switch { "Kitchen" => "tiles", "Bedroom" => "carpet", "Tutorial" => "chalk", _ => "wood" },
            tableSize = new float[] { 420, 300 },
            road = new RoadDefinition { width = 22, checkPointsDistance = 8, trackEdgeDistance = 18, edgeStyle = "blocks" },
        };
        // the night of the shipped tracks: a dim ambient and a pale moon
        def.lighting.dark = new LightSetDefinition { ambient = "#212441", sun = "#A7B6F1", sunIntensity = 0.16f, sunPitch = 70, background = "#05060C" };
        foreach (var (x, z) in new (float, float)[] { (-150, -60), (-110, -110), (0, -115), (110, -110), (150, -60), (150, 60), (110, 110), (0, 115), (-110, 110), (-150, 60) })
            def.path.Add(new PathPointDefinition { x = x, z = z });
        return def;
    }
}
