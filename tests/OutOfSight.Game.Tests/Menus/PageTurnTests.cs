/*
 * Checks that GameSetup.Install provides the four named presets in the "Flip" category, each
 * marked as a flip, with its pivot at X 0 for the PagDir names and at X 1 for the PagEsq ones.
 */
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Menus;

public class PageTurnTests
{
    [Theory]
    [InlineData("PagDir-avancando", 0f)]
    [InlineData("PagDir-voltando", 0f)]
    [InlineData("PagEsq-avancando", 1f)]
    [InlineData("PagEsq-voltando", 1f)]
    public void TheGameNamesTheMenuBooksPageTurnsAndEachFoldsAboutTheSpine(string name, float pivotX)
    {
        using var engine = new Engine();
        GameSetup.Install(engine);
        var turn = UiAnimationPresets.Get("Flip", name);
        Assert.NotNull(turn);
        Assert.True(turn!.flip);
        Assert.Equal(pivotX, turn.flipPivot.X);
    }
}
