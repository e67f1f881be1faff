/*
 * Answers the leaderboard's GET requests by splitting the raw request target at its slashes and
 * switching on the action segment. Handle checks the code first, then the number of segments, then
 * the name and score through NameRules, so the store is reached only with checked values. Adds and
 * deletes write to the store and then invalidate the shared ListingCache, which serves the XML
 * listing; a lookup of one name reads the store directly. Apart from the listing, replies go out
 * as plain text through Answer.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace OutOfSight.Leaderboard;

/// <summary>
/// The four requests, all GET without a body, read from the raw request target so that a name is exactly one
/// percent-encoded path segment ("%2F" is part of the name, never a separator):
/// /lb/{write code}/add/{name}/{score}, /lb/{write code}/delete/{name}, /lb/{read code}/xml, /lb/{read code}/pipe-get/{name}.
/// A wrong code changes nothing and gets 403; a malformed name or score gets 400 with the reason.
/// </summary>
public sealed class LeaderboardEndpoints
{
    private readonly IScoreStore store;
    private readonly ListingCache cache;
    /// <summary>
    /// Both codes are encoded once here, so a request only has to encode the segment it was given.
    /// </summary>
    private readonly byte[] writeCode, readCode;
    private readonly ILogger log;

    public LeaderboardEndpoints(IScoreStore store, ListingCache cache, LeaderboardOptions options, ILogger log)
    {
        this.store = store;
        this.cache = cache;
        this.log = log;
        writeCode = Encoding.UTF8.GetBytes(options.WriteCode);
        readCode = Encoding.UTF8.GetBytes(options.ReadCode);
    }

    /// <summary>
    /// FixedTimeEquals returns false for unequal lengths and otherwise takes a time that does not
    /// depend on where the bytes differ.
    /// </summary>
    private static bool Matches(string given, byte[] code)
    {
        var bytes = Encoding.UTF8.GetBytes(given);
        return CryptographicOperations.FixedTimeEquals(bytes, code);
    }

    public async Task Handle(HttpContext http)
    {
        // RawTarget still has its percent escapes, which NameRules.DecodeSegment must decode
        // exactly once after the split.
        var raw = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.ToString();
        int q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        // "", "lb", code, action, [name], [score]
        var parts = raw.Split('/');
        // The leading slash makes the first part empty: "/lb/c/xml" gives "", "lb", "c", "xml",
        // the shortest accepted form, while an add such as "/lb/c/add/Ann/50" gives six parts.
        if (parts.Length < 4 || parts[0] != "" || parts[1] != "lb") { await Answer(http, 404, "Unknown request."); return; }
        string code = parts[2]; // codes hold unreserved characters only: an escaped one is never a code
        string action = parts[3];
        var ct = http.RequestAborted;
        try
        {
            switch (action)
            {
                case "add":
                    if (!Matches(code, writeCode)) { await Forbidden(http); return; }
                    if (parts.Length != 6) { await Answer(http, 400, "An add is /lb/{code}/add/{name}/{score}, the name as one percent-encoded path segment."); return; }
                    if (Name(parts[4], out var addName) is { } addWhy) { await Answer(http, 400, addWhy); return; }
                    // A segment that cannot be decoded becomes "", which ParseScore refuses like
                    // any other bad score.
                    if (NameRules.ParseScore(NameRules.DecodeSegment(parts[5]) ?? "", out int score) is { } scoreWhy) { await Answer(http, 400, scoreWhy); return; }
                    await store.SetAsync(addName, score, ct);
                    // Must follow the awaited write: bumped earlier, the new version could be
                    // given to a listing read before the write, and that listing would stay in the
                    // cache.
                    cache.Invalidate();
                    await Answer(http, 200, "OK");
                    return;
                case "delete":
                    if (!Matches(code, writeCode)) { await Forbidden(http); return; }
                    if (parts.Length != 5) { await Answer(http, 400, "A delete is /lb/{code}/delete/{name}, the name as one percent-encoded path segment."); return; }
                    if (Name(parts[4], out var delName) is { } delWhy) { await Answer(http, 400, delWhy); return; }
                    await store.DeleteAsync(delName, ct);
                    cache.Invalidate();
                    await Answer(http, 200, "OK");
                    return;
                case "xml":
                    if (!Matches(code, readCode)) { await Forbidden(http); return; }
                    if (parts.Length != 4) { await Answer(http, 404, "Unknown request."); return; }
                    var xml = await cache.GetAsync(store, ct);
                    http.Response.StatusCode = 200;
                    http.Response.ContentType = "application/xml; charset=utf-8";
                    // The cache hands out finished UTF-8 bytes, so the array length is the exact
                    // body length.
                    http.Response.ContentLength = xml.Length;
                    await http.Response.Body.WriteAsync(xml, ct);
                    return;
                case "pipe-get":
                    if (!Matches(code, readCode)) { await Forbidden(http); return; }
                    if (parts.Length != 5) { await Answer(http, 400, "A lookup is /lb/{code}/pipe-get/{name}, the name as one percent-encoded path segment."); return; }
                    if (Name(parts[4], out var getName) is { } getWhy) { await Answer(http, 400, getWhy); return; }
                    var entry = await store.GetAsync(getName, ct);
                    // Empty exactly when the name has no entry.
                    await Answer(http, 200, entry is { } e ? $"{e.Name}|{e.Score}" : "");
                    return;
                default:
                    await Answer(http, 404, "Unknown request.");
                    return;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The request target holds a code: the log names the action only.
            log.LogError("The database failed a {Action} request: {Message}", action, e.Message);
            // Once the response has started, its status and headers can no longer change.
            if (!http.Response.HasStarted) await Answer(http, 503, "The leaderboard's database is unavailable; try again later.");
        }
    }

    /// <summary>
    /// Returns null when the name is usable, otherwise the message for the 400.
    /// </summary>
    private static string? Name(string rawSegment, out string name)
    {
        name = NameRules.DecodeSegment(rawSegment) ?? "";
        // Tells a failed decode from a missing name: "%ZZ" decodes to null and stops here, while
        // an empty segment goes on to CheckName, which reports it as empty.
        if (name.Length == 0 && rawSegment.Length > 0) return "The name is not valid percent-encoded UTF-8.";
        return NameRules.CheckName(name);
    }

    private static Task Forbidden(HttpContext http) => Answer(http, 403, "Wrong code.");

    private static Task Answer(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(text);
        // Counted in bytes, not characters: "é" in a looked-up name takes two.
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes, http.RequestAborted).AsTask();
    }
}
