namespace OutOfSight.Platform.Scheduling;

/// <summary>Something a routine can yield to wait on. Instances may be cached and yielded again.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the next fixed step (after its physics and contact callbacks).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds; tested once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>Waits while the condition holds; tested once per frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>A custom wait: the routine resumes on the first frame on which <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
