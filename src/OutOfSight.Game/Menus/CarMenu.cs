using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Menus;

/// <summary>A decorative car of the menu: painted in one of the four player colours, pushed along until it drives at 50 km/h.</summary>
public class CarMenu : GameBehaviour
{
    public const float TopSpeedKmh = 50f, Push = 280f;
    public const int PlayerColours = 4;

    [NonSerialized] private Rigidbody? rb;
    [NonSerialized] private CarCustomization? paint;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        paint = GetComponent<CarCustomization>();
    }

    protected override void Start()
    {
        if (paint == null) Log.Warning($"{name}: no paint to choose");
        else paint.ChangeCarMaterialMenu(Engine.Random.Range(1, PlayerColours + 1));
    }

    /// <summary>Forward speed in km/h: the body's velocity along its own forward axis.</summary>
    public float ForwardSpeedKmh => rb == null ? 0f : transform.InverseTransformDirection(rb.velocity).Z * 3.6f;

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        if (ForwardSpeedKmh < TopSpeedKmh) rb.AddForce(transform.forward * Push);
    }
}
