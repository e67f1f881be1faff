using System.Numerics;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tracks;

/// <summary>Where things of a definition stand: the course as a path, and places given by distance and side.</summary>
public static class TrackLayout
{
    /// <summary>The road surface lies this much above the height given for the course (the road's own thickness).</summary>
    public const float RoadLift = 0.3f;

    /// <summary>
    /// The waypoint spacing actually used: the definition's spacing shortened just enough that the waypoints divide
    /// the loop evenly, so that the last one is as far from the first as every other pair.
    /// </summary>
    public static float EvenSpacing(float length, float spacing)
    {
        int count = Math.Max(1, (int)MathF.Ceiling(length / spacing - 1e-4f));
        return length / count * (1f + 1e-5f);
    }

    public static int WaypointCount(float length, float spacing) => Math.Max(1, (int)MathF.Ceiling(length / spacing - 1e-4f));

    public static BezierPath PathOf(TrackDefinition def)
    {
        var anchors = new Vector3[def.path.Count];
        var banks = new float[def.path.Count];
        for (int i = 0; i < anchors.Length; i++)
        {
            anchors[i] = def.path[i].Position + new Vector3(0, RoadLift, 0);
            banks[i] = def.path[i].bank;
        }
        return new BezierPath(anchors, closed: true, banks, def.road.smoothness);
    }

    /// <summary>
    /// The point of a place on the surface below it and its rotation. By distance: on the road when the side offset
    /// lies within the road, else on the table; yaw relative to the course. By x and z: on the table, yaw absolute.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) Place(PlaceDefinition place, BezierPath path, float roadWidth)
    {
        if (place.d is float d)
        {
            var p = path.GetPointAtDistance(d);
            var dir = path.GetDirectionAtDistance(d);
            var left = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
            float yawOfCourse = MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg;
            bool onRoad = MathF.Abs(place.side) <= roadWidth / 2 + 0.5f;
            var at = p + left * place.side;
            at.Y = (onRoad ? p.Y : 0f) + place.y;
            return (at, Angles.Euler(0, yawOfCourse + place.yaw, 0));
        }
        return (new Vector3(place.x, place.y, place.z), Angles.Euler(0, place.yaw, 0));
    }
}
