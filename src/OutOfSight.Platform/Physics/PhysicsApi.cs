using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicMaterial
{
    public string name = "material";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;
    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name; }

    /// <summary>The combine mode that wins when two colliders disagree: Maximum, then Multiply, then Minimum, then Average.</summary>
    public static PhysicMaterialCombine Stronger(PhysicMaterialCombine a, PhysicMaterialCombine b) => a > b ? a : b;

    public static float Combine(float a, float b, PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicMaterialCombine.Multiply => a * b,
        PhysicMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };
}

/// <summary>One point of contact of a collision. The normal points from the other collider towards this one.</summary>
public readonly struct ContactPoint
{
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
    /// <summary>Distance between the shapes at the point; negative while they overlap.</summary>
    public float separation { get; init; }
    /// <summary>The normal impulse the solver applied at this point during the step.</summary>
    public float impulse { get; init; }
    public Collider thisCollider { get; init; }
    public Collider otherCollider { get; init; }
}

/// <summary>
/// A collision as seen by one side: the other collider, the relative velocity (the other body's velocity minus this
/// one's, before the step resolved the contact), the step's total impulse on this side and the contacts.
/// The physics world reuses these objects: read them during the callback, do not keep them.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>The total normal impulse the contact applied to this side during the step (N·s).</summary>
    public Vector3 impulse { get; internal set; }
    internal ContactPoint[] contactBuffer = new ContactPoint[8];
    public int contactCount { get; internal set; }
    public ContactPoint GetContact(int index) => contactBuffer[index];
    /// <summary>The contacts (a fresh array; use <see cref="GetContact"/> in hot paths).</summary>
    public ContactPoint[] contacts => contactBuffer.AsSpan(0, contactCount).ToArray();
}

/// <summary>Where a ray or a sweep met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider.transform;
}

/// <summary>
/// Named physics layers (32) and the layer masks built from them. The engine names its built-in layers (0 to 5);
/// a game names the ones it uses with <see cref="Define"/>. Names are process-wide; what layers meet is each
/// world's (<see cref="PhysicsWorld.SetLayerCollision"/>).
/// </summary>
public static class LayerMask
{
    private static readonly string?[] names = new string?[32];
    static LayerMask()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }

    public static int NameToLayer(string name)
    {
        lock (names)
            for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= 32) return "";
        lock (names) return names[layer] ?? "";
    }

    /// <summary>
    /// Names a layer slot; returns the layer number, or -1 (and a logged error) for a slot outside 0 to 31, an empty
    /// name, or a slot that already has another name. Naming a slot again with its own name is harmless.
    /// </summary>
    public static int Define(string name, int layer)
    {
        if (string.IsNullOrEmpty(name) || layer is < 0 or >= 32) { Log.Error($"LayerMask.Define: needs a name and a layer from 0 to 31, got '{name}' and {layer}"); return -1; }
        lock (names)
        {
            if (names[layer] is { } taken && taken != name) { Log.Error($"LayerMask.Define: layer {layer} is already '{taken}', cannot name it '{name}'"); return -1; }
            names[layer] = name;
        }
        return layer;
    }

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) { var l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast" (2): what queries see unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
}
