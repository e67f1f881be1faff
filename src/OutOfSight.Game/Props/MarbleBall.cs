/*
 * Keeps a marble pressed down, tracks what it touches and returns it to its last gate when its
 * countdown runs out. A gate calls JustPassedAnImpulser to become the return point and restart the
 * countdown. MarbleAudio reads groundedOnFloor to choose the rolling sound.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>One marble: pressed down harder than gravity, and sent back to its last gate when it gets stuck.</summary>
public class MarbleBall : GameBehaviour
{
    [NonSerialized] public bool groundedOnFloor;
    [NonSerialized] public bool groundedOnMarbleTrack;
    [NonSerialized] public Rigidbody? rb;
    public float artificialForce = 700f;
    [NonSerialized] public Transform? lastImpulserTransform;
    public float timeToWaitForNextImpulser;
    [NonSerialized] public float timeRemainingForNextImpulser;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    /// <summary>
    /// The wait is copied here, so a spawner has to set timeToWaitForNextImpulser before Start
    /// runs.
    /// </summary>
    protected override void Start() => timeRemainingForNextImpulser = timeToWaitForNextImpulser;

    protected override void FixedUpdate() => rb?.AddForce(-artificialForce * Vector3.UnitY);

    protected override void Update()
    {
        timeRemainingForNextImpulser -= Time.DeltaTime;
        // The timer is not restarted here, so the marble is put back every frame until a gate
        // reports it again. Before its first gate it is left where it is.
        if (timeRemainingForNextImpulser < 0 && lastImpulserTransform != null) transform.position = lastImpulserTransform.position;
    }

    public void JustPassedAnImpulser(Transform gate)
    {
        lastImpulserTransform = gate;
        timeRemainingForNextImpulser = timeToWaitForNextImpulser;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider.CompareTag(Tags.Floor)) groundedOnFloor = true;
        if (collision.collider.CompareTag(Tags.MarbleTrack)) groundedOnMarbleTrack = true;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.collider.CompareTag(Tags.Floor)) groundedOnFloor = false;
        if (collision.collider.CompareTag(Tags.MarbleTrack)) groundedOnMarbleTrack = false;
    }
}
