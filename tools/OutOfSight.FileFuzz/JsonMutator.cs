/*
 * Spoils a JSON text in one to three random steps, each working on the output of the one before.
 * About four steps in five parse the text, list the places in its tree and change one of them; the
 * others, and texts that cannot be parsed or walked, are damaged character by character.
 * Randomness comes only from the caller's generator, so the same text with an equally seeded
 * generator gives the same result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OutOfSight.FileFuzz;

/// <summary>
/// Spoils a JSON text the ways hand-edited or damaged files go wrong: a value swapped for one of another type, an
/// extreme or non-finite number, a section removed, nulled or repeated many times, and plain text damage (cut
/// short, a character lost or added).
/// </summary>
public sealed class JsonMutator
{
    /// <summary>
    /// Each entry must itself be valid JSON, because it is parsed with no catch around it. 1e400
    /// qualifies: the grammar sets no limit on a number's size.
    /// </summary>
    private static readonly string[] Replacements =
    {
        "null", "true", "false", "\"\"", "\"text\"", "\"12\"", "[]", "{}", "[null]", "[1,2]",
        "0", "-1", "1", "0.5", "-0.0", "7", "99", "1e-45", "16777217", "2147483647", "2147483648", "-2147483649",
        "1e30", "-1e30", "3.4e38", "1e39", "-1e39", "1e308", "1e400", "123456789012345678901234567890",
    };
    /// <summary>
    /// The last count is for array elements only; object members draw from the others, so they stop
    /// at 1000.
    /// </summary>
    private static readonly int[] Repeats = { 2, 10, 1000, 100_000 };
    private const string Noise = "{}[],:\"0123456789e.-+ntr\\";

    /// <summary>
    /// The order and number of draws decide the outcome, so adding or moving one changes what a
    /// given seed produces.
    /// </summary>
    private readonly Random random;

    public JsonMutator(Random random) => this.random = random;

    /// <summary>One to three mutations of <paramref name="text"/>, and what they were.</summary>
    public (string text, string what) Mutate(string text)
    {
        int n = 1 + random.Next(3);
        var what = new List<string>();
        for (int i = 0; i < n; i++)
        {
            var (next, step) = random.Next(5) == 0 ? TextDamage(text) : Structural(text);
            text = next;
            what.Add(step);
        }
        return (text, string.Join("; ", what));
    }

    private (string, string) Structural(string text)
    {
        // Comments and trailing commas are accepted here but are gone from the text written back.
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return TextDamage(text); }
        // A text of just null parses to a null node, which has no places to change.
        if (root == null) return ("{}", "the root replaced by {}");
        var places = new List<(JsonNode parent, string? key, int index, string path)>();
        // a text with a key twice parses, but its objects cannot be walked: such a text only takes text damage
        try { Collect(root, "$", places); }
        catch (ArgumentException) { return TextDamage(text); }
        // A bare value or an empty container as root has no places inside it.
        if (places.Count == 0) return (Replacements[random.Next(Replacements.Length)], "the root replaced");
        var (parent, key, index, path) = places[random.Next(places.Count)];
        var current = key != null ? parent[key] : parent[index];
        // Draws 1 and 2 fall through to the replacement when their guards fail, as 1 does for a
        // null object member and 2 for a string.
        switch (random.Next(6))
        {
            case 0:
                Remove(parent, key, index);
                return (root.ToJsonString(), $"{path} removed");
            case 1 when parent is JsonArray array:
            {
                int times = Repeats[random.Next(Repeats.Length)];
                // Counts from 1 because the original is already there: 10 times means 9 inserts.
                // Each needs its own clone, since a node can have only one parent.
                for (int k = 1; k < times; k++) array.Insert(index, current?.DeepClone());
                return (root.ToJsonString(), $"{path} repeated {times} times");
            }
            case 1 when parent is JsonObject obj && current is not null:
            {
                int times = Repeats[random.Next(Repeats.Length - 1)];
                // A member "a" repeated 10 times gains a1 to a9; an existing member with such a
                // name is overwritten.
                for (int k = 1; k < times; k++) obj[$"{key}{k}"] = current.DeepClone();
                return (root.ToJsonString(), $"{path} copied under {times - 1} new names");
            }
            case 2 when current is JsonValue v && v.TryGetValue<double>(out var number):
            {
                double factor = new[] { -1.0, 1e6, 1e-6, 1e38, 0.0 }[random.Next(5)];
                // a product past the range of a double is written as a number out of range
                var product = (number * factor).ToString("R", CultureInfo.InvariantCulture).Replace("Infinity", "1e400");
                // The sign survives overflow: -1e308 times 1e6 becomes -1e400.
                Set(parent, key, index, JsonNode.Parse(product));
                return (root.ToJsonString(), $"{path} times {factor}");
            }
            default:
            {
                var r = Replacements[random.Next(Replacements.Length)];
                Set(parent, key, index, JsonNode.Parse(r));
                return (root.ToJsonString(), $"{path} = {r}");
            }
        }
    }

    private (string, string) TextDamage(string text)
    {
        if (text.Length == 0) return ("{", "text set to {");
        // Always below the length, so a cut drops at least one character, and a cut at 0 leaves an
        // empty text.
        int at = random.Next(text.Length);
        switch (random.Next(4))
        {
            case 0: return (text[..at], $"cut at {at}");
            case 1: return (text.Remove(at, 1), $"character {at} removed");
            case 2: return (text.Insert(at, Noise[random.Next(Noise.Length)].ToString()), $"a character inserted at {at}");
            default:
            {
                // Takes 1 to 40 characters, limited to what remains: at 8 in a text of 10, at most
                // 2.
                int len = Math.Min(text.Length - at, 1 + random.Next(40));
                return (new StringBuilder(text).Insert(at, text.Substring(at, len)).ToString(), $"{len} characters at {at} doubled");
            }
        }
    }

    /// <summary>
    /// Lists parents before their children, and null values too, without descending into them. An
    /// object member carries its key and index -1, an array element a null key and its index.
    /// </summary>
    private static void Collect(JsonNode node, string path, List<(JsonNode, string?, int, string)> places)
    {
        if (node is JsonObject obj)
            foreach (var (k, v) in obj)
            {
                places.Add((obj, k, -1, $"{path}.{k}"));
                if (v != null) Collect(v, $"{path}.{k}", places);
            }
        else if (node is JsonArray array)
            for (int i = 0; i < array.Count; i++)
            {
                places.Add((array, null, i, $"{path}[{i}]"));
                if (array[i] is JsonNode child) Collect(child, $"{path}[{i}]", places);
            }
    }

    /// <summary>
    /// A null value stores a JSON null and keeps the place, unlike Remove.
    /// </summary>
    private static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (key != null) parent.AsObject()[key] = value;
        else parent.AsArray()[index] = value;
    }

    private static void Remove(JsonNode parent, string? key, int index)
    {
        if (key != null) parent.AsObject().Remove(key);
        else parent.AsArray().RemoveAt(index);
    }
}
