namespace OutOfSight.Leaderboard;

/// <summary>
/// The service's settings, read from the "Leaderboard" section (appsettings.json, environment variables such as
/// Leaderboard__WriteCode, or the command line). The codes are secrets: they are compared, never logged.
/// </summary>
public sealed class LeaderboardOptions
{
    /// <summary>The development write code; the game's default build sends it to a service started on this machine.</summary>
    public const string DevelopmentWriteCode = "outofsight-dev-write-code-0123456789abcdefgh";
    /// <summary>The development read code.</summary>
    public const string DevelopmentReadCode = "0123456789abcdef01234567";
    /// <summary>The address `dotnet run` listens on when none is given; the game's default build looks here.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <summary>Adds and deletes entries.</summary>
    public string WriteCode { get; set; } = DevelopmentWriteCode;
    /// <summary>Lists entries and looks up one name.</summary>
    public string ReadCode { get; set; } = DevelopmentReadCode;

    /// <summary>Where the embedded database lives; empty: the "data" folder beside the program.</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>A PostgreSQL connection string; when set, entries live there instead and several instances may share it.</summary>
    public string PostgresConnection { get; set; } = "";
    /// <summary>How long one instance may serve a listing it built before asking PostgreSQL again (other instances' writes).</summary>
    public int ListingCacheMilliseconds { get; set; } = 1000;

    /// <summary>Requests a client address may make per second, on average; 0 turns the limit off.</summary>
    public int RequestsPerSecond { get; set; } = 20;
    /// <summary>Requests a client address may make at once after being idle.</summary>
    public int RequestBurst { get; set; } = 60;

    /// <summary>The most characters (Unicode scalar values) a name may have.</summary>
    public const int MaxNameLength = 24;

    public bool UsesDevelopmentCodes => WriteCode == DevelopmentWriteCode || ReadCode == DevelopmentReadCode;

    /// <summary>
    /// Whether <paramref name="code"/> holds only characters a URL path carries as they are (RFC 3986's unreserved
    /// ones): clients put the codes into paths unescaped, and the service compares the segment undecoded.
    /// </summary>
    public static bool IsUrlSafe(string code)
    {
        foreach (char c in code)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')) return false;
        return true;
    }

    /// <summary>What is wrong with the settings, or null: the service refuses to start with empty or equal codes, or a
    /// code with a character outside <see cref="IsUrlSafe"/>.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(WriteCode)) return "Leaderboard:WriteCode is empty";
        if (string.IsNullOrWhiteSpace(ReadCode)) return "Leaderboard:ReadCode is empty";
        if (WriteCode == ReadCode) return "Leaderboard:WriteCode and Leaderboard:ReadCode must differ";
        if (!IsUrlSafe(WriteCode)) return "Leaderboard:WriteCode may hold only letters A-Z and a-z, digits and - . _ ~";
        if (!IsUrlSafe(ReadCode)) return "Leaderboard:ReadCode may hold only letters A-Z and a-z, digits and - . _ ~";
        if (RequestsPerSecond < 0 || RequestBurst < 0) return "Leaderboard:RequestsPerSecond and RequestBurst cannot be negative";
        return null;
    }
}
