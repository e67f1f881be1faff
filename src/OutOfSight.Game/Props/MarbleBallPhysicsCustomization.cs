using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>Sets a marble's size, mass, drag and surface from its diameter and material values.</summary>
public class MarbleBallPhysicsCustomization : GameBehaviour
{
    /// <summary>The volume factor of the marble formula (close to, but not, 4π/3).</summary>
    public const float VolumeFactor = 4.1866565f;
    public float diameter = 1f;
    public float density = 1f;
    public float polishment = 1f;
    public float bounciness;
    [NonSerialized] public float volumeDebug;
    [NonSerialized] public PhysicMaterial? surface;
    [NonSerialized] public Rigidbody? body;
    [NonSerialized] public Collider? marbleCollider;

    public const string SurfaceName = "Marble";

    // Every copy has a surface of its own from the moment it is made (a marble run makes its marbles before the race),
    // so that a marble switched on in a race makes nothing new.
    protected override void OnCloned(Component source) => surface = new PhysicMaterial(SurfaceName);

    protected override void Start()
    {
        transform.localScale = new Vector3(diameter);
        float r = diameter / 2f;
        volumeDebug = VolumeFactor * r * r * r;
        body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.mass = volumeDebug * density;
        body.drag = 0.1f / density;
        body.angularDrag = 0.05f / density;
        surface ??= new PhysicMaterial(SurfaceName);
        surface.dynamicFriction = 0.01f / polishment;
        surface.staticFriction = 0.03f / polishment;
        surface.bounciness = bounciness;
        surface.frictionCombine = PhysicMaterialCombine.Average;
        surface.bounceCombine = PhysicMaterialCombine.Average;
        marbleCollider = GetComponent<Collider>();
        if (marbleCollider != null) marbleCollider.sharedMaterial = surface;
        else Log.Warning($"{name}: marble without a collider");
    }
}
