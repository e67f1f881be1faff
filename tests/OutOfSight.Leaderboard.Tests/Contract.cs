using System.Net;
using System.Xml;

namespace OutOfSight.Leaderboard.Tests;

/// <summary>
/// The service's requests as case tables, and the checks each case makes; run on SQLite by <see cref="EndpointTests"/>
/// and on PostgreSQL by <see cref="PostgresTests"/>.
/// </summary>
public static class Contract
{
    /// <summary>Names the service keeps exactly as sent.</summary>
    public static readonly TheoryData<string> AcceptedNames = new()
    {
        "Ana", "ana", "two words", "   ", "a/b", "100%", "%41", "a+b", "Zoë", "名前テスト", "🚗💨", "<&>", "\"quoted\" 'and'", "a|b",
        new string('x', LeaderboardOptions.MaxNameLength), string.Concat(Enumerable.Repeat("🚗", LeaderboardOptions.MaxNameLength)),
    };

    /// <summary>Requests refused with 400, and the words the reason holds: the name as one raw segment after the codes' part.</summary>
    public static readonly TheoryData<string, string> RefusedWrites = new()
    {
        { "add//5", "empty" },
        { $"add/{new string('x', LeaderboardOptions.MaxNameLength + 1)}/5", "at most" },
        { $"add/{Uri.EscapeDataString(string.Concat(Enumerable.Repeat("🚗", LeaderboardOptions.MaxNameLength + 1)))}/5", "at most" },
        { "add/a/b/5", "one percent-encoded path segment" },
        { "add/%ZZ/5", "percent-encoded UTF-8" },
        { "add/%FF%FE/5", "percent-encoded UTF-8" },
        { "add/a%07b/5", "U+0007" },
        { "add/a%0Ab/5", "U+000A" },
        { "add/a%E2%80%8Bb/5", "U+200B" },
        { "add/Ana/-1", "whole number" },
        { "add/Ana/1.5", "whole number" },
        { "add/Ana/2147483648", "whole number" },
        { "add/Ana/", "whole number" },
        { "add/Ana/%2D1", "whole number" },
        { "add/Ana", "one percent-encoded path segment" },
        { "delete/", "empty" },
        { "delete/a/b", "one percent-encoded path segment" },
        { $"delete/{new string('x', LeaderboardOptions.MaxNameLength + 1)}", "at most" },
    };

    public static async Task NameIsKeptAsSent(ServiceFixture f, string name)
    {
        var enc = Uri.EscapeDataString(name);
        Assert.Equal((HttpStatusCode.OK, ""), await f.GetAsync(f.Lookup(enc)));
        Assert.Equal((HttpStatusCode.OK, "OK"), await f.GetAsync(f.Add(enc, 321)));
        Assert.Equal((HttpStatusCode.OK, $"{name}|321"), await f.GetAsync(f.Lookup(enc)));
        Assert.Contains((name, 321), await ListAsync(f));
        Assert.Equal((HttpStatusCode.OK, "OK"), await f.GetAsync(f.Delete(enc)));
        Assert.Equal((HttpStatusCode.OK, ""), await f.GetAsync(f.Lookup(enc)));
        Assert.DoesNotContain(await ListAsync(f), e => e.name == name);
    }

    public static async Task RefusedAndNothingChanges(ServiceFixture f, string tail, string reason)
    {
        Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Add("Ana", 7))).status);
        var (status, body) = await f.RawGetAsync($"/lb/{ServiceFixture.WriteCode}/{tail}");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(reason, body);
        Assert.Equal(new[] { ("Ana", 7) }, await ListAsync(f));
    }

    /// <summary>Every request with a code that is not its own: 403, and the board stays as it was.</summary>
    public static async Task WrongCodesChangeNothing(ServiceFixture f)
    {
        Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Add("Ana", 7))).status);
        string[] wrong = { ServiceFixture.ReadCode, "", "x", ServiceFixture.WriteCode + "x", ServiceFixture.WriteCode.ToUpperInvariant() };
        foreach (var code in wrong)
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await f.GetAsync($"/lb/{code}/add/Bo/9")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await f.GetAsync($"/lb/{code}/delete/Ana")).status);
        }
        foreach (var code in new[] { ServiceFixture.WriteCode, "", "x", ServiceFixture.ReadCode.ToUpperInvariant() })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await f.GetAsync($"/lb/{code}/xml")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await f.GetAsync($"/lb/{code}/pipe-get/Ana")).status);
        }
        Assert.Equal(new[] { ("Ana", 7) }, await ListAsync(f));
    }

    /// <summary>One score per name, the last one sent; the listing is by score, a tie going to who reached it first.</summary>
    public static async Task ReplacesAndOrders(ServiceFixture f)
    {
        foreach (var (n, s) in new[] { ("Ana", 100), ("Bo", 300), ("Cid", 200), ("Ana", 400), ("Dee", 300), ("Bo", 300), ("Eve", 0) })
            Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Add(n, s))).status);
        Assert.Equal(new[] { ("Ana", 400), ("Bo", 300), ("Dee", 300), ("Cid", 200), ("Eve", 0) }, await ListAsync(f));
        Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Add("Ana", 50))).status); // lower scores replace too
        Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Delete("Bo"))).status);
        Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Delete("Nobody"))).status);
        Assert.Equal(new[] { ("Dee", 300), ("Cid", 200), ("Ana", 50), ("Eve", 0) }, await ListAsync(f));
    }

    /// <summary>The listing read as the game reads it: every "name" and "score" element's text, in document order.</summary>
    public static async Task<List<(string name, int score)>> ListAsync(ServiceFixture f)
    {
        using var r = await f.Http.GetAsync(ServiceFixture.Listing);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("application/xml", r.Content.Headers.ContentType?.MediaType);
        var doc = new XmlDocument { PreserveWhitespace = true };
        doc.LoadXml(await r.Content.ReadAsStringAsync());
        var names = doc.GetElementsByTagName("name");
        var scores = doc.GetElementsByTagName("score");
        Assert.Equal(names.Count, scores.Count);
        var list = new List<(string, int)>();
        for (int i = 0; i < names.Count; i++) list.Add((names[i]!.InnerText, int.Parse(scores[i]!.InnerText, System.Globalization.CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>Several clients adding the same names at once: one entry per name, holding one of the scores sent for it.</summary>
    public static async Task ConcurrentAddsLeaveOneEntryPerName(params ServiceFixture[] instances)
    {
        const int clients = 8, rounds = 20;
        var names = new[] { "Ana", "Bo", "Cid", "Dee" };
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var f = instances[c % instances.Length];
            for (int i = 0; i < rounds; i++)
                Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Add(names[(c + i) % names.Length], c * 1000 + i))).status);
        })));
        foreach (var f in instances)
        {
            var list = await ListAsync(f);
            Assert.Equal(names.Order(), list.Select(e => e.name).Order());
            Assert.All(list, e => Assert.InRange(e.score % 1000, 0, rounds - 1));
        }
    }
}
