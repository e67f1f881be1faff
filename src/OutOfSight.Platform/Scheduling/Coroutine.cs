/*
 * Holds what a routine waits on and its place in the scheduler's list; Scheduler writes these
 * fields as it steps, and wait tells which of resumeAt, predicate, custom or child counts.
 */
using System.Collections;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Scheduling;

internal enum WaitKind : byte { None, NextFrame, Seconds, Realtime, Until, While, Custom, FixedUpdate, EndOfFrame, Child }

/// <summary>A running routine owned by a behaviour. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal IEnumerator routine;
    internal GameBehaviour owner;
    internal WaitKind wait;
    internal double resumeAt;
    internal Func<bool>? predicate;
    internal CustomYieldInstruction? custom;
    internal Coroutine? child;
    internal Coroutine? parentRoutine;
    /// <summary>
    /// Frame of the latest step; the frame phase passes over a routine already stepped in that
    /// frame.
    /// </summary>
    internal int lastStepFrame = -1;
    internal bool finished;
    internal bool stopped;
    internal int listIndex = -1;

    internal Coroutine(IEnumerator routine, GameBehaviour owner)
    {
        this.routine = routine;
        this.owner = owner;
    }

    public bool IsRunning => !finished && !stopped;
}
