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

    /// <summary>
    /// What is wrong with the address or codes, or null. The codes go into request paths as they are, so they may
    /// hold only letters A-Z and a-z, digits and - . _ ~ (the service refuses any other code too).
    /// </summary>
    public static string? Problem
    {
        get
        {
            if (!Uri.TryCreate(leaderboardBaseAddress, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return "the leaderboard address (OUTOFSIGHT_LEADERBOARD_URL) is not an http(s) address";
            if (CodeProblem(leaderboardPrivateCode) is { } write) return $"the leaderboard write code (OUTOFSIGHT_LEADERBOARD_WRITE_CODE) {write}";
            if (CodeProblem(leaderboardPublicCode) is { } read) return $"the leaderboard read code (OUTOFSIGHT_LEADERBOARD_READ_CODE) {read}";
            return null;
        }
    }

    private static string? CodeProblem(string code)
    {
        if (code.Length == 0) return "is empty";
        foreach (char c in code)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')) return "may hold only letters A-Z and a-z, digits and - . _ ~";
        return null;
    }

    /// <summary>A name as one path segment: every reserved character percent-encoded, "/" included.</summary>
    public static string Segment(string name) => Uri.EscapeDataString(name);

    public static string PublishPath(string name, int score) => $"{leaderboardBaseAddress}/lb/{leaderboardPrivateCode}/add/{Segment(name)}/{score}";
    public static string DeletePath(string name) => $"{leaderboardBaseAddress}/lb/{leaderboardPrivateCode}/delete/{Segment(name)}";
    public static string ListingPath => $"{leaderboardBaseAddress}/lb/{leaderboardPublicCode}/xml";
    public static string LookupPath(string name) => $"{leaderboardBaseAddress}/lb/{leaderboardPublicCode}/pipe-get/{Segment(name)}";
}
