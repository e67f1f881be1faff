using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>
/// How one autopilot drives, as different players do: the lane it keeps across the road and how much it strays from
/// it, how far off that line it lets the car get before it steers, how far ahead it looks, where and down to what
/// speed it brakes for a curve, how long it takes to react and how often its attention lapses. Drawn once per car
/// from the match's seeded random numbers, so a seed replays the same field; a field of different drivers spreads
/// out on the track, as a field of people does, and the shared camera leaves the slowest behind.
/// The ranges are those of careful players: in a mission every touch of the objects that line the road costs
/// integrity by the square of the car's whole speed (a glancing touch at racing speed about 2 to 3 points), so a
/// driver keeps its lane well inside them (lane and wander together stay about 4 units from the edge of the
/// narrowest road) and brakes before every sharp curve, down to at most 85% of its top speed, instead of running
/// wide on the way out of it.
/// </summary>
public struct AutopilotStyle
{
    /// <summary>Range of the lane, across the road from the waypoints' centre line, either side (units).</summary>
    public const float MaxLineOffset = 3.6f;
    public const float MinSteerTolerance = 0.4f, MaxSteerTolerance = 1.6f;
    /// <summary>Range of the look-ahead in waypoints; the maximum is never drawn.</summary>
    public const int MinWaypointsAhead = 1, MaxWaypointsAhead = 4;
    /// <summary>Range of the curve speed as a share of the car's top speed.</summary>
    public const float MinCornerSpeed = 0.5f, MaxCornerSpeed = 0.85f;
    /// <summary>Range of the braking point: how many waypoints ahead the driver looks for a curve (maximum never drawn)...</summary>
    public const int MinCornerLookAhead = 3, MaxCornerLookAhead = 8;
    /// <summary>... and how many degrees off the nose that waypoint must lie for the curve to be worth braking for.</summary>
    public const float MinCornerAngle = 5f, MaxCornerAngle = 20f;
    public const float MaxReaction = 0.15f;
    /// <summary>Range of how often (per second) the driver's attention lapses: for a moment it looks away and the buttons stay as they are.</summary>
    public const float MinLapseRate = 0.02f, MaxLapseRate = 0.12f;
    public const float MinLapse = 0.3f, MaxLapse = 1f;
    /// <summary>Nobody holds a lane exactly: every <see cref="WanderSeconds"/> the driver's lane moves up to <see cref="wander"/> from its own.</summary>
    public const float MinWander = 0.3f, MaxWander = 1.5f;
    public const float WanderSeconds = 2f;

    /// <summary>Lane across the road (units along each waypoint's cross axis), negative on the other side.</summary>
    public float lineOffset;
    /// <summary>How far (units) the driver's lane strays either side of <see cref="lineOffset"/>.</summary>
    public float wander;
    /// <summary>Lateral distance (car frame) of the target within which the car drives straight.</summary>
    public float steerTolerance;
    /// <summary>Waypoints ahead of the last one entered that the driver aims at.</summary>
    public int waypointsAhead;
    /// <summary>Speed, as a share of the car's top speed, down to which the driver brakes before a sharp curve.</summary>
    public float cornerSpeed;
    /// <summary>Waypoints ahead of the last one entered where the driver looks for a curve.</summary>
    public int cornerLookAhead;
    /// <summary>Degrees off the nose of that waypoint beyond which the driver brakes.</summary>
    public float cornerAngle;
    /// <summary>Seconds between two looks at the road; the buttons stay as they are in between.</summary>
    public float reaction;
    /// <summary>Lapses of attention per second, on average.</summary>
    public float lapseRate;

    public static AutopilotStyle Draw(GameRandom random) => new()
    {
        lineOffset = random.Range(-MaxLineOffset, MaxLineOffset),
        wander = random.Range(MinWander, MaxWander),
        steerTolerance = random.Range(MinSteerTolerance, MaxSteerTolerance),
        waypointsAhead = random.Range(MinWaypointsAhead, MaxWaypointsAhead),
        cornerSpeed = random.Range(MinCornerSpeed, MaxCornerSpeed),
        cornerLookAhead = random.Range(MinCornerLookAhead, MaxCornerLookAhead),
        cornerAngle = random.Range(MinCornerAngle, MaxCornerAngle),
        reaction = random.Range(0f, MaxReaction),
        lapseRate = random.Range(MinLapseRate, MaxLapseRate),
    };

    /// <summary>Whether a driver at <paramref name="speed"/> (km/h, car top speed <paramref name="maxSpeed"/>) brakes for a curve whose waypoint <see cref="cornerLookAhead"/> places on lies <paramref name="curveAngle"/> degrees off the nose.</summary>
    public readonly bool BrakesFor(float curveAngle, float speed, float maxSpeed) => curveAngle > cornerAngle && speed > cornerSpeed * maxSpeed;
}
