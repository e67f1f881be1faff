using System.Numerics;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Match;

/// <summary>A small test track: waypoints on a circle, driven clockwise seen from above.</summary>
public static class TrackFixture
{
    /// <summary>
    /// A waypoint manager with <paramref name="count"/> waypoints named by their index, each facing along the track
    /// with its up axis across it (rolled a quarter turn), as the track scenes lay them.
    /// </summary>
    public static CheckPointManager Build(int count, float radius = 100f, float height = 0f)
    {
        var root = new GameObject("CheckPoints");
        root.SetActive(false);
        root.transform.position = new Vector3(0f, height, 0f);
        var manager = root.AddComponent<CheckPointManager>();
        for (int i = 0; i < count; i++)
        {
            float theta = 2f * MathF.PI * i / count;
            var wp = new GameObject(i.ToString(), root.transform) { tag = CheckPoint.Tag };
            wp.transform.position = new Vector3(radius * MathF.Sin(theta), height, radius * MathF.Cos(theta));
            wp.transform.rotation = Angles.Euler(0f, 90f + theta * 180f / MathF.PI, 90f);
            var box = wp.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(1f, 20f, 4f);
            wp.AddComponent<CheckPoint>();
            new GameObject("Marker", wp.transform);
        }
        root.SetActive(true);
        var ground = new GameObject("Table");
        ground.transform.position = new Vector3(0f, height - 0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4f * radius, 1f, 4f * radius);
        return manager;
    }

    /// <summary>Runs frames until every waypoint has found its place in the list (0.2 s after the start).</summary>
    public static void Settle(Engine engine) => engine.RunSeconds(0.3f);
}
