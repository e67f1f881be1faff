/*
 * Checks how views hide, show, animate and are looked up, how a graph of nodes moves between them,
 * and how a scene loads behind a progress bar. Each test builds its own UiScene and advances time
 * by running engine frames, since animations and loading progress over frames. State is read both
 * straight after a call and after the frames, because a call starts a change that later frames
 * finish. Lookups and game events go through static classes, so they need the scene's engine to be
 * alive.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Platform.Tests.Ui;

public class ViewTests
{
    /// <summary>
    /// The resting position is away from zero, so that an animation which fails to return to it is
    /// noticed. Hiding is instant here, so a view that starts hidden needs no frames to get there.
    /// </summary>
    private static UiView View(UiScene s, string category, string name, bool startHidden = false)
    {
        var panel = UiFactory.CreatePanel(s.Root, "View - " + name, new Vector2(600, 400));
        panel.rectTransform.anchoredPosition = new Vector2(100, 50);
        var v = panel.gameObject.AddComponent<UiView>();
        v.viewCategory = category;
        v.viewName = name;
        if (startHidden) v.Hide(instant: true);
        return v;
    }

    /// <summary>
    /// One preset from each of four categories, used both for hiding and for showing.
    /// </summary>
    [Theory]
    [InlineData("Fade", "OutFast2")]
    [InlineData("Scale", "PopOut")]
    [InlineData("Slide", "FromLeft")]
    [InlineData("Flip", "AboutLeftEdge")]
    public void EveryPresetHidesAViewIntoAnInactiveObjectAndShowsItBackAtRest(string category, string preset)
    {
        using var s = new UiScene();
        var v = View(s, "Menu", "Page");
        v.showAnimation = UiAnimationPresets.Get(category, preset);
        v.hideAnimation = UiAnimationPresets.Get(category, preset);
        var events = new List<string>();
        v.onHidden.AddListener(() => events.Add("hidden"));
        v.onShown.AddListener(() => events.Add("shown"));

        v.Hide();
        // Hide only starts the animation: the state changes at once, while the object stays active
        // until the end, as it could not be drawn otherwise.
        Assert.Equal(ViewVisibility.Hiding, v.visibility);
        s.engine.RunFrames(3);
        Assert.True(v.gameObject.activeSelf);
        // Both bounds are strict, so three frames must land in the middle of the animation,
        // neither unstarted nor finished.
        Assert.True(v.Progress is > 0 and < 1);
        s.engine.RunSeconds(1f);
        Assert.Equal(ViewVisibility.Hidden, v.visibility);
        Assert.False(v.gameObject.activeSelf);

        v.Show();
        // The object is active again before any frame runs.
        Assert.True(v.gameObject.activeSelf);
        s.engine.RunSeconds(1f);
        Assert.Equal(ViewVisibility.Visible, v.visibility);
        var rt = v.rectTransform;
        // Position, scale and alpha are compared exactly: the end of the animation must restore
        // the resting values, not merely come close to them.
        Assert.Equal(new Vector2(100, 50), rt.anchoredPosition);
        Assert.Equal(Vector2.One, rt.localScale2D);
        Assert.Equal(1f, v.GetComponent<CanvasGroup>()!.alpha);
        // One entry for each event, in this order, shows that neither fires twice.
        Assert.Equal(new[] { "hidden", "shown" }, events);
    }

    [Fact]
    public void ViewsAnimateInUnscaledTimeWhileTheGameIsPaused()
    {
        using var s = new UiScene();
        var v = View(s, "Menu", "Pause", startHidden: true);
        // With a time scale of zero, an animation driven by game time would never advance and the
        // view would not reach Visible.
        s.engine.Time.TimeScale = 0;
        v.Show();
        s.engine.RunSeconds(0.5f);
        Assert.Equal(ViewVisibility.Visible, v.visibility);
    }

    [Fact]
    public void APageFlipFoldsTheWidthAboutTheSpine()
    {
        using var s = new UiScene();
        var v = View(s, "Book", "Right Page");
        v.hideAnimation = UiAnimationPresets.Get("Flip", "AboutLeftEdge");
        var rt = v.rectTransform;
        // The left edge is followed in screen space, where both scale and position have their
        // effect.
        var spineBefore = rt.LocalToScreenPoint(new Vector2(rt.rect.xMin, 0));
        v.Hide();
        s.engine.RunSeconds(0.2f);
        // After 0.2 s the fold must be under way but not finished, or the edge check below would
        // prove little.
        Assert.InRange(rt.localScale2D.X, 0.05f, 0.95f);
        Assert.Equal(1f, rt.localScale2D.Y);
        var spineNow = rt.LocalToScreenPoint(new Vector2(rt.rect.xMin, 0));
        // The edge stays put while the width shrinks. Scaling by 0.5 about the centre of a 600 px
        // panel would move its left edge 150 px to the right, so the flip must hold that edge in
        // place.
        Assert.Equal(spineBefore.X, spineNow.X, 2);
    }

    [Fact]
    public void ViewsAreFoundByCategoryAndNameEvenWhileHidden()
    {
        using var s = new UiScene();
        var a = View(s, "ZentorraMenu", "PageRaceSetup", startHidden: true);
        var b = View(s, "ZentorraMenu", "PageSettings");
        // Same name in another category: it must stay visible when the first category is hidden,
        // which shows that the name alone is not the key.
        View(s, "Other", "PageSettings");
        Assert.Same(a, UiViews.Find("ZentorraMenu", "PageRaceSetup"));
        UiViews.HideCategory("ZentorraMenu", instant: true);
        Assert.False(b.IsVisible);
        Assert.True(UiViews.Find("Other", "PageSettings")!.IsVisible);
        Assert.True(UiViews.Show("ZentorraMenu", "PageRaceSetup", instant: true));
        Assert.True(a.gameObject.activeSelf);
        // An unknown view gives false and a warning that names it, not an exception.
        Assert.False(UiViews.Show("ZentorraMenu", "Missing"));
        Assert.True(s.engine.LogSink.Contains("no UI view 'ZentorraMenu/Missing'", LogLevel.Warning));
    }

    [Fact]
    public void TheGraphMovesByNodeAndGameEventAndGoesBackOnCancel()
    {
        using var s = new UiScene();
        var main = View(s, "Menu", "Main");
        var settings = View(s, "Menu", "Settings", startHidden: true);
        var results = View(s, "Menu", "Results", startHidden: true);
        var go = new GameObject("Graph");
        var graph = go.AddComponent<UiGraphController>();
        // OpenSettings is a transition of this node, while the global one below is tied to no
        // node.
        graph.graph.AddNode("Main").ShowsView("Menu", "Main").On("OpenSettings", "Settings");
        graph.graph.AddNode("Settings").ShowsView("Menu", "Settings");
        graph.graph.AddNode("Results").ShowsView("Menu", "Results");
        graph.graph.globalTransitions["GoToGameOverMenu"] = "Results";
        // One frame lets the graph start. With no event sent it stands at Main, the first node
        // added.
        s.engine.RunFrames(1);
        Assert.Equal("Main", graph.currentNodeName);

        // Send returns whether the event was handled. The time run afterwards lets the hide
        // animation finish, so that the old view's object becomes inactive.
        Assert.True(UiGameEvents.Send("OpenSettings"));
        s.engine.RunSeconds(0.5f);
        Assert.Equal("Settings", graph.currentNodeName);
        Assert.True(settings.IsVisible);
        Assert.False(main.gameObject.activeSelf);

        // Settings declares no transition of its own, so the way back comes from where the graph
        // was before.
        s.Cancel();
        s.engine.RunSeconds(0.5f);
        Assert.Equal("Main", graph.currentNodeName);
        Assert.True(main.gameObject.activeSelf);
        Assert.False(settings.gameObject.activeSelf);

        Assert.True(UiGameEvents.Send("GoToGameOverMenu"));
        // Node and visibility are checked before any frame runs: the move happens within Send, and
        // a view counts as visible while it is still animating in.
        Assert.Equal("Results", graph.currentNodeName);
        Assert.True(results.IsVisible);
        Assert.False(UiGameEvents.Send("NoSuchEvent"));
        Assert.True(s.engine.LogSink.Contains("'NoSuchEvent' was not handled", LogLevel.Warning));
        // An unknown node is refused and the current one kept.
        Assert.False(graph.GoToNode("Nowhere"));
        Assert.Equal("Results", graph.currentNodeName);
    }
}

public class SceneLoaderTests
{
    [Fact]
    public void ASceneLoadsInTheBackgroundWhileTheBarFillsAndAMissingSceneChangesNothing()
    {
        using var s = new UiScene();
        bool built = false;
        s.engine.Scenes.Register("Menu", _ => { });
        // The flag is set by the scene's builder, so it shows that the scene was really built.
        s.engine.Scenes.Register("Track", _ => built = true);
        var bar = UiFactory.CreateProgressBar(s.Root, "Loading", new Vector2(400, 40));
        var loader = new GameObject("Loader").AddComponent<UiSceneLoader>();
        loader.progressBar = bar;

        // The refusal comes back from the call itself, and no load is left running that would
        // block the next one.
        Assert.False(loader.LoadSceneAsync("Nowhere"));
        Assert.False(loader.IsLoading);

        Assert.True(loader.LoadSceneAsync("Track"));
        Assert.Equal(0f, bar.progress);
        s.engine.RunFrames(2);
        // The range is wide because the point is a bar partly filled while loading goes on, not an
        // exact share for each frame.
        Assert.InRange(bar.progress, 0.2f, 0.95f);
        Assert.True(loader.IsLoading);
        s.engine.RunFrames(3);
        Assert.True(built);
        Assert.Equal("Track", s.engine.Scenes.ActiveScene.name);
    }
}
