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
        var template = papers[Rng.Range(0, papers.Length)];
        if (template == null) return;
        var q = transform.rotation;
        // the orientation's x and z quaternion components, read as degrees, around the launcher's yaw
        var rot = Angles.Euler(q.X, rotation, q.Z);
        paper = Instantiate(template, transform.position + position * Vector3.UnitY, rot);
        Destroy(paper, 10f);
        rb = paper.GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = paper.transform.forward * velocity * 0.3f;
        Invoke(nameof(IncreaseVelocity), 0.8f);
    }

    public void IncreaseVelocity()
    {
        if (paper == null || paper.IsDestroyed || rb == null) return;
        rb.velocity = paper.transform.forward * velocity;
    }

    public void Launched() => isLaunching = false;
}
