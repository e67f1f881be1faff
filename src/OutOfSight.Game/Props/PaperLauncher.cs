using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>A trigger volume that throws sheets of paper onto the track when a car drives in.</summary>
public class PaperLauncher : GameBehaviour
{
    public GameObject[]? papers;
    public float velocity;
    /// <summary>Height above the launcher the papers appear at.</summary>
    public float position;
    /// <summary>Yaw of the papers, in degrees.</summary>
    public float rotation;
    [NonSerialized] public Rigidbody? rb;
    [NonSerialized] public GameObject? paper;
    [NonSerialized] public bool isLaunching;
    /// <summary>Seconds a thrown sheet stays on the track.</summary>
    public const float PaperLifetime = 10f;

    // Any sheet of a volley may come from any template: each has a volley's worth of copies ready.
    [NonSerialized] private ThrownPropPool?[] sheets = Array.Empty<ThrownPropPool?>();

    protected override void Start()
    {
        if (papers == null) return;
        sheets = new ThrownPropPool?[papers.Length];
        for (int i = 0; i < papers.Length; i++)
            if (papers[i] != null) sheets[i] = new ThrownPropPool(papers[i], papers.Length, null);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || isLaunching) return;
        if (papers == null || papers.Length == 0) { Log.Warning($"{name}: PaperLauncher has no paper templates"); return; }
        isLaunching = true;
        for (int i = 0; i < papers.Length; i++) Invoke(nameof(Launch), i);
        Invoke(nameof(Launched), 15f);
    }

    public void Launch()
    {
        if (papers == null || papers.Length == 0) return;
        int pick = Rng.Range(0, papers.Length);
        var template = papers[pick];
        if (template == null) return;
        if (sheets.Length != papers.Length) sheets = new ThrownPropPool?[papers.Length];
        var pool = sheets[pick] ??= new ThrownPropPool(template, 0, null);
        var q = transform.rotation;
        // the orientation's x and z quaternion components, read as degrees, around the launcher's yaw
        var rot = Angles.Euler(q.X, rotation, q.Z);
        paper = pool.Throw(transform.position + position * Vector3.UnitY, rot, PaperLifetime);
        rb = paper.GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = paper.transform.forward * velocity * 0.3f;
        Invoke(nameof(IncreaseVelocity), 0.8f);
    }

    public void IncreaseVelocity()
    {
        if (paper == null || paper.IsDestroyed || !paper.activeInHierarchy || rb == null) return;
        rb.velocity = paper.transform.forward * velocity;
    }

    public void Launched() => isLaunching = false;
}
