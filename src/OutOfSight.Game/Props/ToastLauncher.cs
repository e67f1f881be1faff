using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>A trigger volume that makes a toaster throw slices of toast over the track when a car drives in.</summary>
public class ToastLauncher : GameBehaviour
{
    public GameObject? toastPrefab;
    public Transform? toaster;
    public float directionX;
    public float directionZ;
    public int quantity;
    [NonSerialized] public Rigidbody? rb;
    [NonSerialized] public GameObject? toast;
    [NonSerialized] public bool isLaunching;
    /// <summary>Seconds a thrown toast stays on the track.</summary>
    public const float ToastLifetime = 10f;
    /// <summary>Seconds between two toasts of a volley.</summary>
    public const float ToastInterval = 0.15f;

    // A volley can start as the last one's toasts are still going away: one toast more than a volley is ready.
    [NonSerialized] private ThrownPropPool? toasts;

    protected override void Start()
    {
        if (toastPrefab != null) toasts = new ThrownPropPool(toastPrefab, Math.Max(0, quantity) + 1, transform);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || isLaunching) return;
        isLaunching = true;
        for (int i = 0; i < quantity; i++) Invoke(nameof(Launch), i * ToastInterval);
        Invoke(nameof(Launched), ToastLifetime);
    }

    public void Launch()
    {
        if (toastPrefab == null || toaster == null) { Log.Warning($"{name}: ToastLauncher needs its toast template and its toaster"); return; }
        var rot = Angles.Euler(-90f, toaster.rotation.Y, 0f);
        toasts ??= new ThrownPropPool(toastPrefab, 0, transform);
        toast = toasts.Throw(toaster.position + 10f * Vector3.UnitY, rot, ToastLifetime);
        rb = toast.GetComponent<Rigidbody>();
        if (rb == null) return;
        float r1 = Rng.Range(directionX - 10f, directionX + 10f);
        float r2 = Rng.Range(directionZ - 10f, directionZ + 10f);
        rb.velocity = 50f * Vector3.UnitY + r1 * Vector3.UnitX + r2 * Vector3.UnitZ;
    }

    public void Launched() => isLaunching = false;
}
