/*
 * Feeds the loader track files that are wrong in exactly one place and checks that the message
 * names the field and its limit. Spoilt takes a fresh copy of a shipped track, replaces one value
 * and returns the JSON; BrokenFiles supplies the place, the value and the expected text. Each
 * broken text goes first through Parse and then, from a temporary file, through TrackSceneBuilder,
 * which must log the same message and run the built-in track. Two further tests cover a file over
 * the size limit and the shipped files, which must all build without the fallback.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Tracks;

/// <summary>Broken track files, each a shipped track with one field spoilt. Track scenes set the scene-wide light, so they are built one at a time.</summary>
[Collection("process-wide")]
public class TrackFileLimitsTests
{
    /// <summary>The shipped track with the most sections: rails, a hole, a pit, puddles, pads, props and lamps.</summary>
    private const string Basis = "2KitchenTrack_2";

    /// <summary>
    /// The file is parsed anew on each call, so a change made for one case cannot reach the next.
    /// Comments and trailing commas have to be allowed explicitly, as JsonNode refuses both by
    /// default.
    /// </summary>
    private static JsonObject BasisNode()
    {
        var text = File.ReadAllText(TrackScenes.DefinitionFile(Basis));
        return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
    }

    /// <summary>The basis with the value at a path ("props/0/count") replaced by <paramref name="value"/> (JSON).</summary>
    private static string Spoilt(string at, string value)
    {
        var root = BasisNode();
        var parts = at.Split('/');
        JsonNode parent = root;
        // Walks to the parent of the last part: a number is an array index, anything else a
        // property name. For "props/0/count" it goes to props, then to entry 0, and leaves count
        // to be set below. Every step on the way must exist in the basis.
        for (int i = 0; i < parts.Length - 1; i++) parent = int.TryParse(parts[i], out var k) ? parent[k]! : parent[parts[i]]!;
        // Parsing the text "null" gives a null reference, and storing that writes a JSON null, so
        // the field stays present with no value instead of disappearing.
        var node = JsonNode.Parse(value);
        // An index must already exist, since the array entry is replaced and not appended. A
        // property is replaced or, where the basis lacks it, added.
        if (int.TryParse(parts[^1], out var index)) parent.AsArray()[index] = node;
        else parent.AsObject()[parts[^1]] = node;
        return root.ToJsonString();
    }

    /// <summary>
    /// Builds a JSON array of n copies of an item, used to step just past a limit: 201 points where
    /// 200 are allowed.
    /// </summary>
    private static string Repeat(string item, int n) => "[" + string.Join(",", Enumerable.Repeat(item, n)) + "]";

    /// <summary>
    /// The columns are the place in the file, the raw JSON to put there and a part of the expected
    /// message. Because values are raw JSON, a string needs its own quotes: "\"4\"" tests a count
    /// of the wrong type.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles()
    {
        // a zig-zag across the table: a course far longer than allowed
        var zigzag = new StringBuilder("[");
        // The points swing between x -250 and 250 while z creeps from -170 to about 168. That
        // makes 199 legs of roughly 500, near 99,500 in all against a limit of 8000, while 200
        // points still pass the limit on their number.
        for (int i = 0; i < 200; i++) zigzag.Append(i > 0 ? "," : "").Append($"{{\"x\":{(i % 2 == 0 ? -250 : 250)},\"z\":{-170 + i * 1.7f:0.#}}}");
        // Several numbers sit on an edge. 16777217 is the first whole number a float cannot hold,
        // and 1e39 overflows a float to Infinity. Thirteen props of 50 make 650 pieces though 13
        // entries are few, and 51 props without a count make 51 x 12 = 612, so the limit of 600
        // catches both.
        var data = new TheoryData<string, string, string>
        {
            // sections written as null
            { "rails", "null", "rails is null" },
            { "props", "null", "props is null" },
            { "holes", "null", "holes is null" },
            { "pits", "null", "pits is null" },
            { "boostPads", "null", "boostPads is null" },
            { "liquids", "null", "liquids is null" },
            { "lighting", "null", "lighting is missing" },
            { "lighting/day", "null", "lighting.day is missing" },
            { "lighting/lamps", "null", "lighting.lamps is null" },
            { "camera", "null", "camera is missing" },
            { "road", "null", "road is missing" },
            { "road/edgeStyle", "null", "road.edgeStyle '' is not one of" },
            { "path", "null", "path needs at least 4 points (it has 0)" },
            { "path/2", "null", "path point 2 is null" },
            { "props/0", "null", "props 0 is null" },
            { "props/0/kind", "null", "prop kind '' is unknown" },
            { "rails/0", "null", "rails 0 is null" },
            { "lighting/lamps/0", "null", "lighting.lamps 0 is null" },
            { "curves", "[null]", "curves 0 is null" },
            // sizes and counts
            { "tableSize", "[2000000, 2000000]", "tableSize must be two sizes from 50 to 2000" },
            { "tableSize", "[16777217, 300]", "tableSize must be two sizes from 50 to 2000" },
            { "path", zigzag.Append(']').ToString(), "at most 8000 is allowed" },
            { "path", Repeat("{\"x\":0,\"z\":0}", 201), "path has 201 points; at most 200 are allowed" },
            { "props", Repeat("{\"kind\":\"toast\",\"x\":0,\"z\":0}", 201), "props has 201 entries; at most 200 are allowed" },
            { "props/0/count", "100000", "has count 100000; counts go from 0 (the kind's own) to 50" },
            { "props/0/count", "\"4\"", "not a valid track definition" },
            { "pits/0/sizeX", "1e30", "pits 0 has size 1000000000000000000000000000000 x 30; a pit is 2 to 200 each way" },
            { "pits/0/sizeZ", "0.5", "a pit is 2 to 200 each way" },
            { "liquids", Repeat("{\"x\":0,\"z\":0}", 51), "liquids has 51 entries; at most 50 are allowed" },
            { "lighting/lamps", Repeat("{\"x\":0,\"z\":0}", 17), "lighting.lamps has 17 entries; at most 16 are allowed" },
            { "props", Repeat("{\"kind\":\"sugarCube\",\"x\":0,\"z\":0,\"count\":50}", 13), "props make 650 pieces (a prop without a count counting as 12); at most 600 are allowed" },
            { "props", Repeat("{\"kind\":\"cereal\",\"x\":0,\"z\":0}", 51), "props make 612 pieces" },
            { "road/checkPointsDistance", "1000", "road.checkPointsDistance must be 2 to 200" },
            { "road/trackEdgeDistance", "1e30", "road.trackEdgeDistance must be 0 (no edges) to 200" },
            { "number", "100000", "number must be 1 to 999" },
            // places and ranges
            { "props/0/x", "1e30", "props 0 at (1000000000000000000000000000000, " },
            { "props/0/d", "-5", "props 0 stands at distance -5; it must lie within the course" },
            { "props/0/y", "5000", "props 0 has y 5000; at most 100 either way" },
            { "props/0/scale", "1e39", "prop 'plate' has scale Infinity; scales go above 0 up to 10" },
            { "boostPads/0/side", "1e30", "boostPads 0 has side" },
            { "liquids/0/radius", "1e30", "liquid radius must be above 0 and at most 30" },
            { "lighting/lamps/0/range", "1e30", "lighting.lamps 0 needs a #RRGGBB colour, a range above 0 up to 1000" },
            { "lighting/lamps/0/intensity", "1000", "an intensity of 0 to 20" },
            { "lighting/lamps/0/height", "-3", "a height of 0 to 400" },
            { "lighting/day/sunPitch", "1e30", "lighting.day: sunPitch and sunYaw must be -360 to 360 degrees" },
            { "camera/target", "{\"x\":1e30}", "camera.target at (1000000000000000000000000000000, 0) lies too far from the table" },
            { "curves", "[{\"d\":1e30,\"direction\":\"Left\"}]", "curves 0 stands at distance" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFieldIsNamedWithItsLimitAndTheSceneRunsTheBuiltInTrack(string at, string value, string problem)
    {
        var json = Spoilt(at, value);
        // Parse runs without an engine and supplies the exact error text that the scene's log
        // entry is compared with further down.
        var def = TrackDefinitionLoader.Parse(json, Basis + ".json", out var error);
        Assert.Null(def);
        Assert.StartsWith(Basis + ".json: ", error);
        Assert.Contains(problem, error);

        // the game's own path: the file is read, refused, reported, and the built-in loop is built and runs
        using var engine = new Engine();
        var dir = Directory.CreateTempSubdirectory("tracks");
        try
        {
            // The file carries the basis's name because the message starts with the file name; any
            // other name would make the logged text differ from the one Parse gave.
            var file = Path.Combine(dir.FullName, Basis + ".json");
            File.WriteAllText(file, json);
            var ctx = TrackSceneBuilder.BuildFromFile(Basis, false, file);
            Assert.True(ctx.IsFallback);
            // The title shows that the built-in definition is in use, not a partly read version of
            // the broken file.
            Assert.Equal(BuiltInTrack.For(Basis).title, ctx.definition.title);
            Assert.True(engine.LogSink.Contains($"Track definition {error}. The scene '{Basis}' uses the built-in track instead.", LogLevel.Error));
            // A few frames run before the waypoints are counted, which also shows that the
            // fallback scene runs and is not merely built.
            engine.RunFrames(3);
            Assert.True(ctx.checkPointManager!.checkPointsArray.Length > TrackDefinitionLoader.MinWaypoints);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void AFileOverTheSizeLimitIsRefusedUnread()
    {
        var dir = Directory.CreateTempSubdirectory("tracks");
        try
        {
            var file = Path.Combine(dir.FullName, Basis + ".json");
            // The title alone has as many characters as the limit has bytes, so the rest of the
            // file takes it over. The JSON stays well formed, which leaves size as the reason for
            // refusal.
            File.WriteAllText(file, Spoilt("title", "\"" + new string('x', TrackDefinitionLoader.MaxFileBytes) + "\""));
            Assert.Null(TrackDefinitionLoader.LoadFile(file, out var error));
            // Only the start and end of the message are compared, as the byte count between them
            // depends on the basis file.
            Assert.StartsWith($"{Basis}.json: the file has ", error);
            Assert.EndsWith($"bytes; a track definition has at most {TrackDefinitionLoader.MaxFileBytes}", error);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [MemberData(nameof(TrackDefinitionTests.DefinitionFiles), MemberType = typeof(TrackDefinitionTests))]
    public void EveryShippedTrackValidatesAndBuildsFromItsOwnFile(string fileName)
    {
        var file = Path.Combine(TrackScenes.ContentFolder, fileName);
        var def = TrackDefinitionLoader.LoadFile(file, out var error);
        Assert.Null(error);
        Assert.NotNull(def);
        using var engine = new Engine();
        var ctx = TrackSceneBuilder.BuildFromFile(Path.GetFileNameWithoutExtension(fileName), false, file);
        Assert.False(ctx.IsFallback);
        Assert.False(engine.LogSink.Contains("", LogLevel.Error));
        // Equal prop counts show that the scene kept the entries of the file's own definition.
        Assert.Equal(def!.props.Count, ctx.definition.props.Count);
    }
}
