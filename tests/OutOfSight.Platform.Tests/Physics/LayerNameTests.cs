/*
 * Checks the name table behind LayerMask: built-in names, names added through Define, and the
 * calls Define refuses. The first test needs layers 6 to 19 to be nameless, so the others register
 * theirs from 20 up.
 */
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class LayerNameTests
{
    [Fact]
    public void TheEngineNamesOnlyItsBuiltInLayers()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        for (int layer = 6; layer < 20; layer++) Assert.Equal("", LayerMask.LayerToName(layer));
    }

    [Fact]
    public void ARegisteredNameFindsItsLayerAndBuildsMasks()
    {
        Assert.Equal(20, LayerMask.Define("Registered Twenty", 20));
        Assert.Equal(20, LayerMask.Define("Registered Twenty", 20)); // again, harmless
        Assert.Equal(20, LayerMask.NameToLayer("Registered Twenty"));
        Assert.Equal("Registered Twenty", LayerMask.LayerToName(20));
        // Default is layer 0 and gives bit 1, layer 20 gives 1 << 20, and the unknown name adds no
        // bit.
        Assert.Equal((1 << 20) | 1, LayerMask.GetMask("Registered Twenty", "Default", "no such layer"));
    }

    [Theory]
    [InlineData("Another Name", 21)]
    [InlineData("Out Of Range", 32)]
    [InlineData("Negative", -1)]
    [InlineData("", 22)]
    public void ATakenSlotABadSlotOrAnEmptyNameIsRefusedWithAnError(string name, int layer)
    {
        using var engine = new Engine();
        // Takes slot 21 first, so that the case asking for 21 under another name finds it
        // occupied.
        LayerMask.Define("Registered Twenty-One", 21);
        Assert.Equal(-1, LayerMask.Define(name, layer));
        // The refusal is reported once, through the log of the engine created above.
        Assert.Single(engine.LogSink.Entries, e => e.Message.Contains("LayerMask.Define"));
        Assert.Equal("Registered Twenty-One", LayerMask.LayerToName(21));
        if (name.Length > 0) Assert.Equal(-1, LayerMask.NameToLayer(name));
    }
}
