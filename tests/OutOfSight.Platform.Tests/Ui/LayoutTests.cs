/*
 * Checks where UI rectangles end up on screen, and what is drawn and hit there. Each test fixes
 * the window size through ScreenSizeOverride, so results don't depend on a real window, then
 * builds widgets with UiFactory and compares corners, projected points, draw commands or raycast
 * hits with figures worked out by hand. Two vertical directions meet here: canvas units and
 * screenPosition grow upwards, while LocalToScreenPoint, GetScreenCorners, scissors and Raycast
 * count pixels down from the top. At 1920 × 1080 one canvas unit is one pixel.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;
using Camera = OutOfSight.Platform.Rendering.Camera;

namespace OutOfSight.Platform.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Builds an engine with one canvas for a window of the given size. The caller owns the engine
    /// and must dispose it, which is why the tests bind it to a using variable.
    /// </summary>
    private static (Engine engine, Canvas canvas, UiSystem ui) Screen(float w, float h)
    {
        var engine = new Engine();
        var ui = engine.GetSystem<UiSystem>();
        ui.ScreenSizeOverride = new Vector2(w, h);
        var canvas = UiFactory.CreateCanvas("Canvas");
        return (engine, canvas, ui);
    }

    [Theory]
    // window, canvas size in reference units (the canvas shrinks along the axis that is short of 16:9)
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1024, 768, 1440, 1080)]
    [InlineData(2560, 1080, 1920, 810)]
    public void TheCanvasScalesTheReferenceResolutionToTheWindow(float w, float h, float cw, float ch)
    {
        var (engine, canvas, _) = Screen(w, h);
        using var _e = engine;
        // The larger of the two ratios sets the scale. For 1024 × 768 these are 1024/1920 = 0.533
        // and 768/1080 = 0.711, so the canvas is 1024/0.711 = 1440 wide and 1080 high. For 2560 ×
        // 1080 the width wins with 1.333, which leaves 1080/1.333 = 810 units of height.
        var size = canvas.rectTransform.rect.size;
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void ABoxPinnedToTheTopRightCornerKeepsItsMarginInReferenceUnits(float w, float h)
    {
        var (engine, canvas, _) = Screen(w, h);
        using var _e = engine;
        var box = UiFactory.CreateRect(canvas.transform, "Box", new Vector2(200, 100));
        box.Pin(new Vector2(1, 1), new Vector2(-20, -30));
        Span<Vector2> c = stackalloc Vector2[4];
        // Corners come in the order lower left, upper left, upper right, then lower right, so c[2]
        // - c[1] gives the width and c[0] - c[1] the height.
        box.GetScreenCorners(c);
        float scale = canvas.scaleFactor;
        // Upper-right corner: 20 units from the right edge, 30 from the top (screen y grows downwards).
        Assert.Equal(w - 20 * scale, c[2].X, 1);
        Assert.Equal(30 * scale, c[2].Y, 1);
        Assert.Equal(200 * scale, c[2].X - c[1].X, 1);
        Assert.Equal(100 * scale, c[0].Y - c[1].Y, 1);
    }

    [Fact]
    public void StretchedChildrenFollowTheParentAndKeepTheirInsetsAroundAnyPivot()
    {
        using var engine = new Engine();
        engine.GetSystem<UiSystem>().ScreenSizeOverride = new Vector2(1920, 1080);
        var canvas = UiFactory.CreateCanvas("Canvas");
        var parent = UiFactory.CreateRect(canvas.transform, "Parent", new Vector2(600, 400), new Vector2(100, 50));
        var child = UiFactory.CreateRect(parent.transform, "Child", Vector2.Zero);
        child.pivot = new Vector2(0.2f, 0.9f);
        // The insets are left, bottom, right and top: the width loses 10 + 30 and the height 20 +
        // 40, giving 560 × 340.
        child.Stretch(10, 20, 30, 40);
        // The rectangle is measured from the child's own pivot, so xMin is -0.2 × 560 = -112.
        // LocalToParent has to make up for the pivot, or the corner would shift with it.
        var r = child.rect;
        Assert.Equal(600 - 40, r.width, 3);
        Assert.Equal(400 - 60, r.height, 3);
        // The child's lower-left corner in the parent's space: the parent's corner plus the left and bottom insets.
        var lowerLeft = Vector2.Transform(new Vector2(r.xMin, r.yMin), child.LocalToParent);
        Assert.Equal(-300 + 10, lowerLeft.X, 3);
        Assert.Equal(-200 + 20, lowerLeft.Y, 3);
    }

    [Fact]
    public void RotationIsCounterClockwiseOnScreenAndScaleGrowsAboutThePivot()
    {
        using var engine = new Engine();
        engine.GetSystem<UiSystem>().ScreenSizeOverride = new Vector2(1920, 1080);
        var canvas = UiFactory.CreateCanvas("Canvas");
        var arm = UiFactory.CreateRect(canvas.transform, "Arm", new Vector2(100, 10));
        // With the pivot at the middle of the left end, the arm turns and grows about that end,
        // which stays at the screen centre (960, 540).
        arm.pivot = new Vector2(0, 0.5f);
        arm.localRotationDegrees = 90;
        // The arm's tip, 100 units along its x axis, points straight up: 100 pixels above the centre.
        var tip = arm.LocalToScreenPoint(new Vector2(100, 0));
        Assert.Equal(960, tip.X, 2);
        Assert.Equal(540 - 100, tip.Y, 2);
        Assert.Equal(90, arm.localRotationDegrees, 2);

        arm.localRotationDegrees = 0;
        arm.localScale2D = new Vector2(2, 2);
        // Doubling the scale puts the tip 200 pixels from the pivot, at x = 1160; the pivot itself
        // doesn't move.
        Assert.Equal(960 + 200, arm.LocalToScreenPoint(new Vector2(100, 0)).X, 2);
    }

    [Fact]
    public void SiblingOrderIsDrawOrderAndTheLastSiblingTakesThePointer()
    {
        using var engine = new Engine();
        var ui = engine.GetSystem<UiSystem>();
        ui.ScreenSizeOverride = new Vector2(1920, 1080);
        var canvas = UiFactory.CreateCanvas("Canvas");
        var a = UiFactory.CreateButton(canvas.transform, "A", "A", new Vector2(300, 100));
        // Neither button is given a position, so both lie on the centre and only sibling order
        // decides which one is hit.
        var b = UiFactory.CreateButton(canvas.transform, "B", "B", new Vector2(300, 100));
        var centre = new Vector2(960, 540);
        Assert.Equal(b.gameObject, ui.Raycast(centre));
        a.transform.SetAsLastSibling();
        Assert.Equal(a.gameObject, ui.Raycast(centre));

        var list = new UiDrawList();
        ui.BuildDrawList(list);
        // The first triangles are B's background (drawn first now), A's come after B's label.
        Assert.True(list.Commands.Count >= 4);
        Assert.Equal(UiDrawKind.Triangles, list.Commands[0].kind);
        Assert.Equal(UiDrawKind.Glyphs, list.Commands[1].kind);
    }

    [Fact]
    public void AWorldCanvasIsDrawnOncePerCameraInItsOwnUnitsAndLandsInThatCameraSViewport()
    {
        using var engine = new Engine();
        var ui = engine.GetSystem<UiSystem>();
        ui.ScreenSizeOverride = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight);
        var left = new GameObject("Left").AddComponent<Camera>();
        // The two cameras split the window into a left and a right half and otherwise have the
        // same view.
        left.rect = new OutOfSight.Platform.Rendering.Rect(0, 0, 0.5f, 1);
        var right = new GameObject("Right").AddComponent<Camera>();
        right.rect = new OutOfSight.Platform.Rendering.Rect(0.5f, 0, 0.5f, 1);
        // At 0.01 world units per canvas unit the 200 × 100 paper measures 2 × 1 in the world.
        var note = UiFactory.CreateWorldCanvas("Note", new Vector2(200, 100), 0.01f);
        note.transform.position = new Vector3(0, 0, 5);
        UiFactory.CreateImage(note.transform, "Paper", new Vector2(200, 100), OutOfSight.Platform.Rendering.Color.white);
        var list = new UiDrawList();
        ui.BuildDrawList(list);
        // A single image gives one command per camera, in the order the cameras were created.
        Assert.Equal(new[] { left, right }, list.Commands.Select(c => c.camera));
        Assert.All(list.Commands, c => Assert.Same(note, c.worldCanvas));
        // In the canvas's units the paper spans ±100 × ±50 (and a rim under a pixel wide).
        Assert.All(list.Vertices, v => Assert.InRange(MathF.Abs(v.position.X), 0, 102));
        foreach (var cmd in list.Commands)
        {
            // Through its camera the paper's centre is the centre of that camera's half of the window.
            float cx = 0, cy = 0;
            // The paper's vertices lie symmetrically about its centre, so the mean of their
            // projections is the projected centre. Each command owns the slice of the shared
            // vertex list from start to start + count.
            for (int i = cmd.start; i < cmd.start + cmd.count; i++)
            {
                var sp = cmd.camera!.WorldToScreenPoint(note.CanvasToWorld(list.Vertices[i].position));
                cx += sp.X; cy += sp.Y;
            }
            cx /= cmd.count; cy /= cmd.count;
            // Half of a half-width viewport is 0.25, so the expected centres lie at 0.25 and 0.75
            // of the window width.
            Assert.Equal(Camera.ScreenWidth * (cmd.camera!.rect.x + 0.25f), cx, 0);
            Assert.Equal(Camera.ScreenHeight * 0.5f, cy, 0);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void ATagPlacedAtAProjectedScreenPointLandsOnThatPixel(float w, float h)
    {
        var (engine, canvas, _) = Screen(w, h);
        using var _e = engine;
        var holder = UiFactory.CreateRect(canvas.transform, "Names", new Vector2(400, 300), new Vector2(-200, 100));
        // The holder is both offset and scaled, so the screenPosition setter has to undo the
        // parent's whole transform; adding an offset alone would land on the wrong pixel.
        holder.localScale2D = new Vector2(0.5f, 0.5f);
        var tag = UiFactory.CreateText(holder.transform, "P1", "P1", 40, new Vector2(120, 60));
        // Pixels from the bottom-left, y up, as a camera's projection gives them: 75 pixels below a car at (300, 500).
        var car = new Vector2(300, 500);
        tag.rectTransform.screenPosition = car + new Vector2(0, -75);
        Assert.Equal(300, tag.rectTransform.screenPosition.X, 2);
        Assert.Equal(425, tag.rectTransform.screenPosition.Y, 2);
        var topLeftPixel = tag.rectTransform.LocalToScreenPoint(Vector2.Zero);
        // The same point counted from the top: 1080 - 425 = 655, or 720 - 425 = 295 in the smaller
        // window.
        Assert.Equal(h - 425, topLeftPixel.Y, 2);
    }

    [Fact]
    public void AMaskClipsWhatLiesBelowItForDrawingAndForThePointer()
    {
        var (engine, canvas, ui) = Screen(1920, 1080);
        using var _e = engine;
        var window = UiFactory.CreateRect(canvas.transform, "Window", new Vector2(400, 200));
        window.gameObject.AddComponent<RectMask>();
        var tall = UiFactory.CreateButton(window.transform, "Tall", "Entry", new Vector2(300, 600));
        var outside = UiFactory.CreateButton(canvas.transform, "Outside", "Outside", new Vector2(100, 50), primary: true);
        outside.rectTransform.anchoredPosition = new Vector2(0, 400);
        var list = new UiDrawList();
        ui.BuildDrawList(list);
        var clipped = list.Commands.Where(c => c.scissor.enabled).ToList();
        Assert.NotEmpty(clipped);
        // The mask is 400 × 200 around (960, 540), so its left edge is 960 - 200 = 760 and its top
        // 540 - 100 = 440.
        Assert.All(clipped, c => Assert.Equal(new UiScissor(true, 760, 440, 400, 200), c.scissor));
        // The outside button is the last sibling and so is drawn last; its commands must not
        // inherit the scissor of the mask before it.
        Assert.False(list.Commands[^1].scissor.enabled);
        // The tall button reaches 300 units above the centre, but only its part inside the window takes the pointer.
        Assert.Equal(tall.gameObject, ui.Raycast(new Vector2(960, 540 - 80)));
        // y = 340 lies within the tall button, which spans 240 to 840, but above the mask's top at
        // 440. The outside button is near y = 140, so nothing is hit.
        Assert.Null(ui.Raycast(new Vector2(960, 540 - 200)));
    }
}
