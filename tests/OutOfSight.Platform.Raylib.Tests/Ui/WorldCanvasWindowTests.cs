/*
 * Checks that a canvas placed in the 3D world is drawn in perspective with its text, and that
 * nearer objects hide it. Both tests lay the same Note on the ground, project known world points
 * to pixels and compare the colours there. The first goes through WindowHarness and the full host.
 * The second opens a hidden window itself and issues the camera pass by hand, so it must also keep
 * the drawing calls in order and release the image and the window.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Tests.Rendering;
using OutOfSight.Platform.Raylib.Ui;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;
using Raylib_cs;
using static OutOfSight.Platform.Raylib.Tests.Rendering.WindowHarness;
using Color = OutOfSight.Platform.Rendering.Color;

namespace OutOfSight.Platform.Raylib.Tests.Ui;

[Collection("window")]
public class WorldCanvasWindowTests
{
    private static readonly Color Paper = Color.FromHex("#FFE066");

    /// <summary>A paper note of 4 × 3 units lying flat just above the floor at the origin, its text's top away from the camera.</summary>
    private static Canvas Note()
    {
        var note = UiFactory.CreateWorldCanvas("Note", new Vector2(400, 300), 0.01f);
        note.transform.position = new Vector3(0, 0.02f, 0);
        // A quarter turn about X takes the canvas's +y to world +z, so the text at canvas y 90
        // lies at z 0.9 with the scale of 0.01.
        note.transform.eulerAngles = new Vector3(90, 0, 0);
        var paper = UiFactory.CreateImage(note.transform, "Paper", Vector2.Zero, Paper, ImageShape.RoundedRectangle, 24);
        paper.rectTransform.Stretch();
        var text = UiFactory.CreateText(note.transform, "Tip", "Hold both to brake", 40, new Vector2(380, 80), TextAnchor.MiddleCenter,
            Color.FromHex("#3A2E1F"), FontStyle.Bold);
        text.rectTransform.anchoredPosition = new Vector2(0, 90);
        return note;
    }

    /// <summary>
    /// Paper is (255, 224, 102), so these limits leave room for blended or slightly shifted colours
    /// while still rejecting the grey floor and the dark ink.
    /// </summary>
    private static bool IsPaper((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 170 && p.b < 150;

    [WindowFact]
    public void ANoteOnTheFloorIsSeenThroughTheGameCameraWithItsText()
    {
        // Assigned inside the build callback, which Capture runs before it returns. The
        // projections below therefore use the camera after its engine was disposed.
        Camera? cam = null;
        var shot = Capture("ui-world-note", e =>
        {
            cam = MakeCamera(new Vector3(0, 6, -6), Vector3.Zero, new Color(0.25f, 0.3f, 0.4f));
            Sun(new Vector3(50, 30, 0));
            Solid(MeshBuilder.Plane(20, 20), new Color(0.35f, 0.35f, 0.38f), Vector3.Zero);
            Note();
        }, 640, 360, at: 0.1f);

        // The note reaches 2 units along x and 1.5 along z from its centre, so (1.6, -1.2) is just
        // inside the corner nearest the camera, while x 2.6 below is off the paper.
        var (fx, fy) = ToPixel(shot, cam!.WorldToScreenPoint(new Vector3(1.6f, 0.02f, -1.2f)));
        Assert.True(IsPaper(shot.Pixel(fx, fy)), $"near corner is {shot.Pixel(fx, fy)}");
        var (ox, oy) = ToPixel(shot, cam.WorldToScreenPoint(new Vector3(2.6f, 0.02f, 0)));
        Assert.False(IsPaper(shot.Pixel(ox, oy)), "paper beyond the note's edge");
        var (tx, ty) = ToPixel(shot, cam.WorldToScreenPoint(new Vector3(0, 0.02f, 0.9f)));
        int dark = 0;
        // Scans a block of 161 by 25 pixels around the text's centre and counts ink instead of
        // testing one pixel, which could fall between letters.
        for (int y = ty - 12; y <= ty + 12; y++)
            for (int x = tx - 80; x <= tx + 80; x++)
            {
                var p = shot.Pixel(Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1));
                if (p.r < 140 && p.g < 120 && p.b < 90) dark++;
            }
        Assert.True(dark > 30, $"only {dark} text pixels on the note");
    }

    [WindowFact]
    public void DrawnInsideTheCameraPassANoteHidesBehindWhatStandsInFrontOfIt()
    {
        using var engine = new Engine();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 6, -6);
        camGo.transform.LookAt(Vector3.Zero);
        Note();
        // Opened before the try block, so a failed open reports its reason and does not reach
        // Close.
        Assert.True(RaylibWindow.TryOpen(640, 360, "world canvas depth", ConfigFlags.HiddenWindow, out var why), why);
        Raylib_cs.Image shot = default;
        try
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(60, 60, 66, 255));
            engine.Frame(1f / 60f);
            // A camera pass as the 3D renderer makes it (mirrored Z), with a red box between the camera and the note's centre.
            var mirrored = new Camera3D(new Vector3(0, 6, 6), Vector3.Zero, Vector3.UnitY, cam.fieldOfView, CameraProjection.Perspective);
            Raylib_cs.Raylib.BeginMode3D(mirrored);
            Raylib_cs.Raylib.DrawCube(new Vector3(0, 0.75f, 1f), 1.5f, 1.5f, 1.5f, new Raylib_cs.Color(200, 20, 20, 255));
            RaylibUiRenderer.DrawWorldCanvases(engine, cam);
            Raylib_cs.Raylib.EndMode3D();
            // The overlay pass afterwards leaves this camera's canvases alone.
            RaylibUiRenderer.Draw(engine);
            // raylib collects draw calls in a batch; without this flush, pending shapes could be
            // missing from the image read next. The read also comes before EndDrawing, which swaps
            // the buffers.
            Rlgl.DrawRenderBatchActive();
            shot = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.EndDrawing();
            Raylib_cs.Raylib.ExportImage(shot, Path.Combine(Path.GetTempPath(), "outofsight-ui-world-depth.png"));

            (int, int) Px(Vector3 world)
            {
                var sp = cam.WorldToScreenPoint(world);
                // Scales from the camera's screen size to the 640 by 360 window and flips y, since
                // screen points count from the bottom and image rows from the top.
                return ((int)(sp.X / Camera.ScreenWidth * 640), (int)(360 - sp.Y / Camera.ScreenHeight * 360));
            }
            var (cx, cy) = Px(Vector3.Zero);
            var centre = Raylib_cs.Raylib.GetImageColor(shot, cx, cy);
            // Green tells the two apart: the box has 20 and the paper 224. A note drawn without
            // the depth test, or drawn again by the overlay pass, would fail here.
            Assert.True(centre.R > 150 && centre.G < 60, $"the note shows through the box: {centre.R},{centre.G},{centre.B}");
            // The sight line to this far corner passes to the right of the box, so paper must
            // show; this proves that the note was drawn at all.
            var (fx, fy) = Px(new Vector3(1.6f, 0.02f, 1.2f));
            var far = Raylib_cs.Raylib.GetImageColor(shot, fx, fy);
            Assert.True(far.R > 200 && far.G > 170 && far.B < 150, $"far corner is {far.R},{far.G},{far.B}");
        }
        finally
        {
            // The width is still 0 if something threw before the image was loaded, and then there
            // is nothing to unload.
            if (shot.Width > 0) Raylib_cs.Raylib.UnloadImage(shot);
            RaylibWindow.Close();
        }
    }
}
