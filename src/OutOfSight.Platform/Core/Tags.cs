namespace OutOfSight.Platform.Core;

/// <summary>The tags the engine itself gives meaning to.</summary>
public static class Tags
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The camera <c>Camera.main</c> returns.</summary>
    public const string MainCamera = "MainCamera";
}
