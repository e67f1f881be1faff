/*
 * Strikes with one hammer per accepted car entry, working through the blocks in turn.
 * OnTriggerEnter closes the gate with triggered, puts the row back at the positions Start
 * recorded, then shifts the block at index_. ResetTriggered reopens the gate after ResetTime.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>A row of hammers over the track: each car that drives into the volume makes the next hammer strike.</summary>
public class Challenge_hammering : GameBehaviour
{
    public const float StrikeDistance = 8f;
    public const float ResetTime = 20f;
    public GameObject[]? blocks;
    [NonSerialized] public Vector3[] initialPosition = Array.Empty<Vector3>();
    [NonSerialized] public bool triggered;
    [NonSerialized] public int index_;

    protected override void Start()
    {
        blocks ??= Array.Empty<GameObject>();
        initialPosition = new Vector3[blocks.Length];
        for (int i = 0; i < blocks.Length; i++) initialPosition[i] = blocks[i] != null ? blocks[i].transform.position : Vector3.Zero;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || triggered || blocks == null || blocks.Length == 0) return;
        triggered = true;
        // Resetting first keeps shifts from adding up: the last hammer stays struck until this
        // next entry lifts it.
        for (int i = 0; i < blocks.Length && i < initialPosition.Length; i++)
            if (blocks[i] != null) blocks[i].transform.position = initialPosition[i];
        if (index_ >= blocks.Length) index_ = 0;
        var block = blocks[index_];
        // Down is the block's own, so a tilted hammer strikes along its tilt.
        if (block != null) block.transform.position += -block.transform.up * StrikeDistance;
        index_++;
        // Three blocks strike as 0, 1, 2, 0.
        if (index_ > blocks.Length - 1) index_ = 0;
        Invoke(nameof(ResetTriggered), ResetTime);
    }

    public void ResetTriggered() => triggered = false;
}
