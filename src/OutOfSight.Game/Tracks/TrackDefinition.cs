using System.Numerics;
using System.Text.Json.Serialization;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// A track as written in Content/tracks/*.json: the room, the course, the road, what stands on and around it,
/// the camera's start and the lighting. Distances ("d") are measured along the course from its first point;
/// "side" is the offset across the road, positive to the left of the driving direction.
/// </summary>
public sealed class TrackDefinition
{
    /// <summary>"Bedroom", "Kitchen", "Office" or "Tutorial".</summary>
    public string room { get; set; } = "";
    /// <summary>Number of the track within its room (1, 2, ...); ignored for the tutorial.</summary>
    public int number { get; set; }
    /// <summary>A nickname shown nowhere in the race; for the people who edit the tracks.</summary>
    public string title { get; set; } = "";
    /// <summary>The surface the road lies on: "wood", "tiles", "carpet", "chalk" or "paper".</summary>
    public string surface { get; set; } = "wood";
    /// <summary>Size of the table top (or the floor area) in x and z; the course must lie inside it.</summary>
    public float[] tableSize { get; set; } = { 400, 300 };
    public RoadDefinition road { get; set; } = new();
    /// <summary>The course: points the road passes through, in driving order.</summary>
    public List<PathPointDefinition> path { get; set; } = new();
    /// <summary>Stretches with low guard rails on both sides (bridges, ramps).</summary>
    public List<StretchDefinition> rails { get; set; } = new();
    /// <summary>Gaps in the road that cars jump; a pit below catches those that fall short.</summary>
    public List<StretchDefinition> holes { get; set; } = new();
    public List<AreaDefinition> pits { get; set; } = new();
    public List<PlaceDefinition> boostPads { get; set; } = new();
    public List<LiquidDefinition> liquids { get; set; } = new();
    /// <summary>Curve markers; when absent they are placed before every sharp curve of the course.</summary>
    public List<CurveDefinition>? curves { get; set; }
    public List<PropDefinition> props { get; set; } = new();
    public CameraDefinition camera { get; set; } = new();
    public LightingDefinition lighting { get; set; } = new();
}

public sealed class RoadDefinition
{
    public float width { get; set; } = 18;
    /// <summary>Spacing of the waypoints along the course.</summary>
    public float checkPointsDistance { get; set; } = 9;
    /// <summary>Spacing of the edge objects along both sides; 0 leaves the edges bare.</summary>
    public float trackEdgeDistance { get; set; } = 16;
    /// <summary>How round the course is between its points (1 = standard).</summary>
    public float smoothness { get; set; } = 1;
    public bool kerbs { get; set; } = true;
    /// <summary>Edge objects: "blocks", "cones", "crayons", "cubes" (sugar), "erasers"...</summary>
    public string edgeStyle { get; set; } = "blocks";
}

public sealed class PathPointDefinition
{
    public float x { get; set; }
    /// <summary>Height of the road surface above the table top.</summary>
    public float y { get; set; }
    public float z { get; set; }
    /// <summary>Banking in degrees; positive lifts the left edge.</summary>
    public float bank { get; set; }
    [JsonIgnore] public Vector3 Position => new(x, y, z);
}

public sealed class StretchDefinition
{
    public float from { get; set; }
    public float to { get; set; }
}

public sealed class AreaDefinition
{
    /// <summary>Centre, by course distance and side, or by x and z when <see cref="d"/> is absent.</summary>
    public float? d { get; set; }
    public float side { get; set; }
    public float x { get; set; }
    public float z { get; set; }
    public float sizeX { get; set; } = 20;
    public float sizeZ { get; set; } = 20;
}

public class PlaceDefinition
{
    /// <summary>Distance along the course; when absent, <see cref="x"/> and <see cref="z"/> are world coordinates.</summary>
    public float? d { get; set; }
    public float side { get; set; }
    public float x { get; set; }
    public float z { get; set; }
    /// <summary>Extra height above the surface below.</summary>
    public float y { get; set; }
    /// <summary>Yaw in degrees: relative to the course when placed by distance, absolute otherwise.</summary>
    public float yaw { get; set; }
}

public sealed class LiquidDefinition : PlaceDefinition
{
    public float radius { get; set; } = 5;
    /// <summary>"red", "yellow", "blue" or "green".</summary>
    public string color { get; set; } = "blue";
}

public sealed class CurveDefinition
{
    /// <summary>Distance of the curve's main waypoint along the course.</summary>
    public float d { get; set; }
    /// <summary>"Left" or "Right".</summary>
    public string direction { get; set; } = "Left";
    /// <summary>Waypoints, counting the main one backwards, that warn of the curve.</summary>
    public float waypoints { get; set; } = 5;
}

public sealed class PropDefinition : PlaceDefinition
{
    /// <summary>A kind of <see cref="OutOfSight.Game.Props.PropLibrary"/>.</summary>
    public string kind { get; set; } = "";
    public float scale { get; set; } = 1;
    /// <summary>Colour "#RRGGBB"; each kind has its own when absent.</summary>
    public string? color { get; set; }
    /// <summary>How many, for kinds that come in groups (marbles, toasts, papers).</summary>
    public int count { get; set; }
}

public sealed class CameraDefinition
{
    /// <summary>The height the camera rig starts its descent from.</summary>
    public float startHeight { get; set; } = 130;
    /// <summary>Where the rig looks before the descent; by default a little ahead of the start.</summary>
    public PlaceDefinition? target { get; set; }
}

public sealed class LightingDefinition
{
    public LightSetDefinition day { get; set; } = new();
    public LightSetDefinition dark { get; set; } = new() { ambient = "#1A1C2E", sun = "#3A4470", sunIntensity = 0.15f, background = "#05060C" };
    /// <summary>Lamps that light the dark variant (desk lamps, night lights); in daylight they are only decoration.</summary>
    public List<LampDefinition> lamps { get; set; } = new();
}

public sealed class LightSetDefinition
{
    public string ambient { get; set; } = "#8C8C99";
    public string sun { get; set; } = "#FFF4E0";
    public float sunIntensity { get; set; } = 1.0f;
    /// <summary>Sun direction as pitch and yaw in degrees.</summary>
    public float sunPitch { get; set; } = 55;
    public float sunYaw { get; set; } = 30;
    public string background { get; set; } = "#C9D6E3";
}

public sealed class LampDefinition : PlaceDefinition
{
    public string color { get; set; } = "#FFD9A0";
    public float intensity { get; set; } = 2.5f;
    public float range { get; set; } = 90;
    /// <summary>Height of the light above the surface.</summary>
    public float height { get; set; } = 30;
}
