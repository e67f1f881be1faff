/*
 * Tests how the mission catalogue is read from JSON and what happens when it cannot be. The broken
 * samples go through MissionCatalogue.Load as real temporary files, because the logged message
 * names the file and the result must be the built-in catalogue. TryLoad and Parse are tested
 * directly for the problem text they hand back, which is null when the text is good. Entry 0 of a
 * catalogue is the tutorial and the missions follow it, so the samples put the entry under test at
 * index 1.
 */
using System.Text;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Menus;

/// <summary>The log is process-wide, so these run in the non-parallel collection.</summary>
[Collection("process-wide")]
public class MissionCatalogueTests
{
    /// <summary>
    /// A valid entry 0, so that a sample's error can come only from what is placed after it. The
    /// tutorial has number 0, which a mission may not use.
    /// </summary>
    private const string Tutorial = "{ \"room\": \"Tutorial\", \"number\": 0, \"bots\": 1 }";

    /// <summary>
    /// The doubled braces are literal ones in an interpolated string. The given entry becomes index
    /// 1, hence the "mission 1" in the expected messages.
    /// </summary>
    private static string WithMission(string mission) => $"{{ \"missions\": [ {Tutorial}, {mission} ] }}";

    public static TheoryData<string, string> BrokenFiles()
    {
        // Each pair is a file's text and a fragment that its error must contain. The 200 nested
        // brackets are balanced, so that row is refused for its depth rather than its syntax. The
        // rooms "1" and "Tutorial" check that neither a number in text nor the tutorial's room
        // passes for a mission's room.
        var data = new TheoryData<string, string>
        {
            { "[ { \"room\": \"Tutorial\" }, { \"room\": \"Bedroom\" } ]", "the root must be an object with a \"missions\" array (it is an array)" },
            { "null", "(it is null)" },
            { "", "not valid JSON" },
            { "{ \"missions\": [ { \"room\": \"Tutorial\" }, ", "not valid JSON" },
            { new string('[', 200) + new string(']', 200), "not valid JSON" },
            { "{ \"missions\": 3 }", "no \"missions\" array" },
            { "{ \"missions\": [], \"extra\": 1 }", "unknown field \"extra\"" },
            { $"{{ \"missions\": [ {Tutorial} ] }}", "needs the tutorial and at least one mission" },
            { $"{{ \"missions\": [ {Tutorial}, 5 ] }}", "mission 1: the entry must be an object (it is a number)" },
            { $"{{ \"missions\": [ {Tutorial}, null ] }}", "mission 1: the entry must be an object (it is null)" },
            { WithMission("{ \"room\": \"Bedroom\", \"respawn\": 7 }"), "mission 1: unknown respawn mode 7" },
            { WithMission("{ \"room\": \"Bedroom\", \"respawn\": \"Sideways\" }"), "mission 1: unknown respawn mode \"Sideways\"" },
            { WithMission("{ \"room\": \"Bedroom\", \"bots\": \"3\" }"), "mission 1: \"bots\" must be a whole number from 0 to 7 (it is \"3\")" },
            { WithMission("{ \"room\": \"Bedroom\", \"bots\": 4000000000 }"), "\"bots\" must be a whole number from 0 to 7 (it is 4000000000)" },
            { WithMission("{ \"room\": \"Bedroom\", \"playersLevel\": 2.5 }"), "\"playersLevel\" must be a whole number from 1 to 14" },
            { WithMission("{ \"room\": \"Bedroom\", \"botsSteering\": -1 }"), "\"botsSteering\" must be a whole number from 0 to 3" },
            { WithMission("{ \"room\": \"Bedroom\", \"number\": 0 }"), "\"number\" must be a whole number from 1 to 99" },
            { WithMission("{ \"room\": \"Bedroom\", \"playersBehind\": 1e9 }"), "\"playersBehind\" must be a whole number from -50 to 50" },
            { WithMission("{ \"room\": \"Bedroom\", \"botsLevels\": [ 1, 99 ] }"), "bot levels are whole numbers from 1 to 14 (\"botsLevels\" 1 is 99)" },
            { WithMission("{ \"room\": \"Bedroom\", \"botsLevels\": [ 1, \"2\" ] }"), "bot levels are whole numbers from 1 to 14" },
            { WithMission("{ \"room\": \"Bedroom\", \"botsLevels\": [ 1, 1, 1, 1, 1, 1, 1, 1 ] }"), "\"botsLevels\" has 8 levels; at most 7" },
            { WithMission("{ \"room\": \"Bedroom\", \"botsLevels\": 3 }"), "\"botsLevels\" must be an array (it is a number)" },
            { WithMission("{ \"room\": \"Bedroom\", \"carsPerRow\": 0 }"), "\"carsPerRow\" must be a whole number from 1 to 8" },
            { WithMission("{ \"room\": \"Bedroom\", \"sideDistance\": 1e300 }"), "\"sideDistance\" must be a number from 2 to 15" },
            { WithMission("{ \"room\": \"Bedroom\", \"rowDistance\": -7.25 }"), "\"rowDistance\" must be a number from 4 to 30" },
            { WithMission("{ \"room\": \"1\" }"), "mission 1: unknown room \"1\"" },
            { WithMission("{ \"room\": \"\" }"), "mission 1: unknown room \"\"" },
            { WithMission("{ \"room\": 2 }"), "mission 1: \"room\" is missing or not text" },
            { WithMission("{ \"room\": \"Tutorial\" }"), "mission 1: unknown room \"Tutorial\"" },
            { WithMission("{ \"room\": \"Office\", \"bot\": 2 }"), "mission 1: unknown field \"bot\"" },
        };
        // The tutorial plus MaxEntries missions makes one entry too many: 1 + 100 = 101.
        var many = new StringBuilder("{ \"missions\": [ ").Append(Tutorial);
        for (int i = 0; i < MissionCatalogue.MaxEntries; i++) many.Append(", { \"room\": \"Office\", \"number\": 1 }");
        data.Add(many.Append(" ] }").ToString(), "the \"missions\" array has 101 entries; at most 100");
        // Trailing spaces are legal in JSON, so this catalogue is well formed and fails on size
        // alone: the padding by itself fills the limit of 262144 bytes and the text comes on top.
        data.Add(WithMission("{ \"room\": \"Office\" }") + new string(' ', MissionCatalogue.MaxFileBytes), "bytes; a catalogue has at most 262144");
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenCatalogueIsReportedByFileAndFieldAndTheBuiltInOneServes(string json, string problem)
    {
        var file = Path.Combine(Path.GetTempPath(), $"catalogue-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // The sink is attached to the process-wide log, so it must be removed even when an
        // assertion throws, or later tests would go on writing to it.
        try
        {
            var c = MissionCatalogue.Load(file);
            var builtIn = MissionCatalogue.BuiltIn();
            // The two catalogues are separate objects, so they are compared by a few values of
            // each entry, in order.
            Assert.Equal(builtIn.Select(m => (m.sceneToLoad, m.numOfBots, m.playersPerfomanceLvl)), c.Select(m => (m.sceneToLoad, m.numOfBots, m.playersPerfomanceLvl)));
            var error = Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
            Assert.StartsWith($"Catalogue {file}: ", error.Message);
            Assert.Contains(problem, error.Message);
            Assert.EndsWith("using the built-in catalogue.", error.Message);
        }
        finally { Log.RemoveSink(sink); File.Delete(file); }
    }

    [Fact]
    public void AMissingFileIsNamedAndTheBuiltInCatalogueServes()
    {
        var file = Path.Combine(Path.GetTempPath(), $"no-catalogue-{Guid.NewGuid():N}.json");
        // TryLoad returns null with the bare reason and leaves the fallback to its caller, whereas
        // Load, below, turns the same failure into the built-in catalogue.
        Assert.Null(MissionCatalogue.TryLoad(file, out var problem));
        Assert.Equal("the file does not exist", problem);
        // the built-in catalogue is the whole shipped one, so the stored records keep their entries
        Assert.Equal(19, MissionCatalogue.Load(file).Length);
    }

    [Fact]
    public void EveryFieldOfAGoodEntryIsReadWithinItsRange()
    {
        var json = WithMission("{ \"room\": \"Kitchen\", \"number\": 2, \"bots\": 7, \"playersLevel\": 14, \"botsLevels\": [ 3, 9 ], \"botsSteering\": 3, "
            + "\"playersBehind\": 2, \"respawn\": \"PlayersAlwaysBehind\", \"carsPerRow\": 3, \"sideDistance\": 5.5, \"rowDistance\": 9 }");
        var c = MissionCatalogue.Parse(json, out var problem);
        Assert.Null(problem);
        var m = c![1];
        Assert.Equal("2KitchenTrack_2", m.sceneToLoad);
        // The list is filled up to the number of bots by repeating its last level: 3 and 9 for 7
        // bots become one 3 and six 9s.
        Assert.Equal(new[] { 3, 9, 9, 9, 9, 9, 9 }, m.botsPerfomanceLvl);
        // The file gives playersBehind as a positive 2 and the entry stores it negated, as -2; the
        // respawn name is stored as its number, 1.
        Assert.Equal((14, 3, -2, 1), (m.playersPerfomanceLvl, m.botsSteeringLvl, m.negativeNumOfCheckPointBehindForPlayers, m.thisRespawnMode));
        Assert.Equal((3, 5.5f, 9f), (m.numMaxOfCarsPerRow, m.sideDistBetweenCars, m.distBetweenRows));
        // fields left out keep the defaults
        Assert.Equal((4, 4f, 7.25f), (c[0].numMaxOfCarsPerRow, c[0].sideDistBetweenCars, c[0].distBetweenRows));
    }
}
