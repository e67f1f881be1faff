using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Physics;

/// <summary>Scene queries and global settings of the physics of the engine on this thread.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers, bool hitTriggers = true) => Array.Empty<Collider>();
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers, bool hitTriggers = true) => Array.Empty<Collider>();

    private static readonly uint[] ignoreMatrix = new uint[32];

    /// <summary>Whether contacts and triggers between two layers are ignored.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        lock (ignoreMatrix)
        {
            if (ignore) { ignoreMatrix[layer1] |= 1u << layer2; ignoreMatrix[layer2] |= 1u << layer1; }
            else { ignoreMatrix[layer1] &= ~(1u << layer2); ignoreMatrix[layer2] &= ~(1u << layer1); }
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => (ignoreMatrix[layer1] & (1u << layer2)) != 0;
}
