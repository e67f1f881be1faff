using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Physics;

/// <summary>Scene queries and settings of the physics world of the engine running on this thread.</summary>
public static class Physics
{
    private static PhysicsWorld? World
    {
        get
        {
            var e = Engine.Current;
            if (e != null) return e.GetSystem<PhysicsWorld>();
            Log.Error("Physics: no engine is running on this thread");
            return null;
        }
    }

    /// <summary>Gravity of the current engine's world.</summary>
    public static Vector3 gravity
    {
        get => World?.Gravity ?? new Vector3(0, -9.81f, 0);
        set { var w = World; if (w != null) w.Gravity = value; }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        return World?.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, hitTriggers);
    }

    /// <summary>Every collider on the ray, nearest first (a fresh array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var w = World;
        if (w == null) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        w.RaycastAll(origin, direction, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Every collider on the ray, nearest first, written to <paramref name="results"/> (as many as fit); returns the count written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var w = World;
        if (w == null) return 0;
        var list = HitScratch;
        w.RaycastAll(origin, direction, list, maxDistance, layerMask, hitTriggers);
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers) ?? false;
    }

    /// <summary>The colliders overlapping a sphere (a fresh array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        var w = World;
        if (w == null) return Array.Empty<Collider>();
        var list = w.OverlapScratch;
        w.OverlapSphere(center, radius, list, layerMask, hitTriggers);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        var w = World;
        if (w == null) return 0;
        var list = w.OverlapScratch;
        w.OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return CopyOut(list, results);
    }

    /// <summary>The colliders overlapping an oriented box (a fresh array).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        var w = World;
        if (w == null) return Array.Empty<Collider>();
        var list = w.OverlapScratch;
        w.OverlapBox(center, halfExtents, orientation, list, layerMask, hitTriggers);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        var w = World;
        if (w == null) return 0;
        var list = w.OverlapScratch;
        w.OverlapBox(center, halfExtents, orientation, list, layerMask, hitTriggers);
        return CopyOut(list, results);
    }

    private static int CopyOut(List<Collider> list, Collider[] results)
    {
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    [ThreadStatic] private static List<RaycastHit>? hitScratch;
    private static List<RaycastHit> HitScratch => hitScratch ??= new List<RaycastHit>();

    /// <summary>Whether contacts and triggers between two layers are ignored, in the current engine's world.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World?.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>Contacts and triggers between two particular colliders are ignored (or allowed again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => World?.IgnoreCollision(collider1, collider2, ignore);

    /// <summary>Takes transforms moved since the last step into the simulation now (queries otherwise see them from the next step).</summary>
    public static void SyncTransforms() => World?.SyncTransforms();
}
