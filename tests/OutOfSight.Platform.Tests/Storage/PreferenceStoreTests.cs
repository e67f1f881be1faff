/*
 * Checks that preferences reach the disk and come back, mostly by writing through one store and
 * reading through a second one opened on the same path, so that memory alone can't satisfy the
 * assertions. The store tests each work in a temporary folder of their own. The flush test and the
 * data folder test change process-wide state, the default store and an environment variable, and
 * put the old value back in a finally block.
 */
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Platform.Tests.Storage;

/// <summary>
/// xUnit runs the tests of one named collection one after another, so classes that share this name
/// can't see each other's swapped default store or environment variable.
/// </summary>
[Collection("process-wide")]
public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveASaveAndReload()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = System.IO.Path.Combine(dir.Path, "prefs.json");
        var a = new PreferenceStore(file);
        a.SetInt("Score", 42);
        a.SetFloat("VolumePrefs", 0.35f);
        a.SetString("PlayerName", "Zé \"Rápido\"\n");
        Assert.True(a.Save());
        var b = new PreferenceStore(file);
        Assert.Equal(42, b.GetInt("Score"));
        Assert.Equal(0.35f, b.GetFloat("VolumePrefs"));
        Assert.Equal("Zé \"Rápido\"\n", b.GetString("PlayerName"));
        Assert.Equal(7, b.GetInt("missing", 7));
        // Score was stored as an int, so reading it as a string yields the empty default, not
        // "42".
        Assert.Equal("", b.GetString("Score"));
        b.DeleteKey("Score");
        Assert.False(b.HasKey("Score"));
        b.DeleteAll();
        b.Save();
        Assert.Empty(new PreferenceStore(file).Keys);
    }

    [Fact]
    public void ACrashInTheMiddleOfAWriteKeepsTheLastCompleteStore()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = System.IO.Path.Combine(dir.Path, "prefs.json");
        var a = new PreferenceStore(file);
        a.SetInt("Level", 3);
        a.Save();
        // A write that died half-way leaves only a truncated temporary file behind.
        File.WriteAllText(file + ".tmp", "{\"version\":1,\"values\":{\"Level\":{\"in");
        // Opening the store is what removes the leftover temporary file; the value comes from the
        // complete file beside it.
        var b = new PreferenceStore(file);
        Assert.Equal(3, b.GetInt("Level"));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void TheEngineFlushesAChangedStoreAtTheEndOfTheFrameAndOnQuit()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = System.IO.Path.Combine(dir.Path, "prefs.json");
        var previous = PreferenceStore.Default;
        PreferenceStore.Default = new PreferenceStore(file);
        try
        {
            using var engine = new Engine();
            engine.GetSystem<PreferenceFlushSystem>();
            PlayerPrefs.SetInt("TotalScore", 10);
            // Setting a value only changes memory; the file doesn't exist until the frame has run.
            Assert.False(File.Exists(file));
            engine.RunFrames(1);
            Assert.Equal(10, new PreferenceStore(file).GetInt("TotalScore"));
            // No frame runs after this change, so only Quit can have written the 11.
            PreferenceStore.Default.SetInt("TotalScore", 11);
            engine.Quit();
            Assert.Equal(11, new PreferenceStore(file).GetInt("TotalScore"));
        }
        finally { PreferenceStore.Default = previous; }
    }

    [Fact]
    public void StringArraysKeepAnyTextAndShrink()
    {
        using var dir = new TempDir("oos-prefs-");
        var s = new PreferenceStore(System.IO.Path.Combine(dir.Path, "p.json"));
        ArrayPrefs.SetStringArray(s, "names", new[] { "a|b", "", "c,d" });
        Assert.Equal(new[] { "a|b", "", "c,d" }, ArrayPrefs.GetStringArray(s, "names"));
        // Going from three entries to one must also delete the element keys no longer used, such
        // as names_1.
        ArrayPrefs.SetStringArray(s, "names", new[] { "only" });
        Assert.Equal(new[] { "only" }, ArrayPrefs.GetStringArray(s, "names"));
        Assert.False(s.HasKey("names_1"));
        Assert.Empty(ArrayPrefs.GetStringArray(s, "absent"));
    }

    [Fact]
    public void TheDataFolderFollowsTheOverrideVariable()
    {
        var old = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, "/tmp/oos-data-test");
            Assert.Equal("/tmp/oos-data-test", DataFolder.Path);
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, null);
            if (OperatingSystem.IsLinux()) Assert.EndsWith("OutOfSight", DataFolder.Path);
        }
        finally { Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, old); }
    }
}
