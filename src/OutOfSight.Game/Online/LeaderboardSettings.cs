namespace OutOfSight.Game.Online;

/// <summary>
/// Where the global leaderboard lives and the codes of its requests. The defaults reach the development service
/// started on this machine (`dotnet run --project src/OutOfSight.Leaderboard`); a deployment sets
/// OUTOFSIGHT_LEADERBOARD_URL, OUTOFSIGHT_LEADERBOARD_WRITE_CODE and OUTOFSIGHT_LEADERBOARD_READ_CODE.
/// </summary>
public static class LeaderboardSettings
{
    public const string DevelopmentBaseAddress = "http://127.0.0.1:5180";
    public const string DevelopmentPrivateCode = "outofsight-dev-write-code-0123456789abcdefgh";
    public const string DevelopmentPublicCode = "0123456789abcdef01234567";

    /// <summary>The service's base address, without a trailing "/".</summary>
    public static string leaderboardBaseAddress = FromEnvironment("OUTOFSIGHT_LEADERBOARD_URL", DevelopmentBaseAddress).TrimEnd('/');
    /// <summary>Write code: adds and deletes entries.</summary>
    public static string leaderboardPrivateCode = FromEnvironment("OUTOFSIGHT_LEADERBOARD_WRITE_CODE", DevelopmentPrivateCode);
    /// <summary>Read code: lists entries and looks up one name.</summary>
    public static string leaderboardPublicCode = FromEnvironment("OUTOFSIGHT_LEADERBOARD_READ_CODE", DevelopmentPublicCode);
    /// <summary>How long any leaderboard request may take before it counts as failed (real seconds).</summary>
    public static float requestTimeoutSeconds = 5f;

    private static string FromEnvironment(string name, string fallback)
        => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : fallback;

    /// <summary>A name as one path segment: every reserved character percent-encoded, "/" included.</summary>
    public static string Segment(string name) => Uri.EscapeDataString(name);

    public static string PublishPath(string name, int score) => $"{leaderboardBaseAddress}/lb/{leaderboardPrivateCode}/add/{Segment(name)}/{score}";
    public static string DeletePath(string name) => $"{leaderboardBaseAddress}/lb/{leaderboardPrivateCode}/delete/{Segment(name)}";
    public static string ListingPath => $"{leaderboardBaseAddress}/lb/{leaderboardPublicCode}/xml";
    public static string LookupPath(string name) => $"{leaderboardBaseAddress}/lb/{leaderboardPublicCode}/pipe-get/{Segment(name)}";
}
