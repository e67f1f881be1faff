/*
 * Renders small scenes in a window and checks the pixels, to pin down orientation, projection,
 * viewports, lighting, shadow culling, mesh updates, transparency, resizing and effects. A typical
 * test passes a setup lambda to one of the WindowHarness capture functions, then compares averaged
 * patches of the picture with expected colours or brightness. Points to sample are often found by
 * projecting world positions with the scene's own camera, for which the static Camera screen size
 * must first match the picture. The small behaviours at the end change a scene while it runs, so
 * that captures before and after the change can be compared.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Platform.Raylib.Tests.Rendering.WindowHarness;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. These tests need
/// that, since they write static state such as RenderSettings and Camera.ScreenWidth.
/// </summary>
[Collection("window")]
public class RendererWindowTests
{
    /// <summary>
    /// Green is the largest channel, so background can be told from the red boxes even where only
    /// the order of the channels is checked.
    /// </summary>
    private static readonly Color Sky = new(0.2f, 0.6f, 0.3f);

    [WindowFact]
    public void ARedBoxInFrontOfTheCameraIsRedInTheMiddleOfThePicture()
    {
        var shot = Capture("red-box", e =>
        {
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Sky);
            Sun(new Vector3(30, 20, 0));
            Solid(MeshBuilder.Box(Vector3.One), new Color(0.9f, 0.1f, 0.1f), Vector3.Zero);
        });
        var (r, g, b) = shot.Mean(shot.Width / 2 - 5, shot.Height / 2 - 5, 10, 10);
        // The box is lit, so its exact shade depends on the sun and the face it strikes. The check
        // therefore asks for clearly dominant red instead of a fixed colour.
        Assert.True(r > 100 && r > 2 * g && r > 2 * b, $"centre is ({r}, {g}, {b})");
        var corner = shot.Mean(0, 0, 10, 10);
        Assert.True(corner.g > corner.r && corner.g > corner.b, $"corner is {corner}");
    }

    [WindowFact]
    public void AnObjectAtPlusXAppearsOnTheRightAndOneAtPlusYAtTheTop()
    {
        var shot = Capture("handedness", e =>
        {
            MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, Color.black);
            Solid(MeshBuilder.Box(Vector3.One), Color.red, new Vector3(3, 0, 0), unlit: true);
            Solid(MeshBuilder.Box(Vector3.One), Color.blue, new Vector3(0, 2, 0), unlit: true);
        }, 320, 240);
        // The boxes are unlit, so their pixels stay close to pure red and blue and a colour test
        // is enough to separate them from the black background.
        var red = Centroid(shot, p => p.r > 150 && p.g < 50 && p.b < 50);
        var blue = Centroid(shot, p => p.b > 150 && p.r < 50 && p.g < 50);
        Assert.True(red.x > shot.Width * 0.6f && MathF.Abs(red.y - shot.Height / 2f) < 10, $"the +X box is at {red}");
        // Picture rows count down from the top, so an object higher in the world must have a
        // smaller y.
        Assert.True(blue.y < shot.Height * 0.4f && MathF.Abs(blue.x - shot.Width / 2f) < 10, $"the +Y box is at {blue}");
    }

    [WindowFact]
    public void TheProjectionOfACameraMatchesWhereTheRendererDraws()
    {
        Vector3 predicted = default;
        var shot = Capture("projection", e =>
        {
            var cam = MakeCamera(new Vector3(4, 3, -6), new Vector3(0.5f, 0, 0), Color.black);
            cam.fieldOfView = 45;
            var target = new Vector3(-1.5f, 1.2f, 2.5f);
            Solid(MeshBuilder.Sphere(0.15f), Color.white, target, unlit: true);
            // WorldToScreenPoint relies on the static screen size, so it is set to the capture's
            // 400 x 300 before projecting. With another size the predicted point would belong to a
            // different picture.
            Camera.ScreenWidth = 400; Camera.ScreenHeight = 300;
            predicted = cam.WorldToScreenPoint(target);
        }, 400, 300);
        var (x, y) = ToPixel(shot, predicted);
        var at = shot.Mean(x - 1, y - 1, 3, 3);
        Assert.True(Brightness(at) > 200, $"nothing white at the projected ({x}, {y}): {at}");
    }

    [WindowFact]
    public void FourViewportsDrawFourDifferentPictures()
    {
        var colors = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0) };
        // Viewport rectangles measure y from the bottom, so the first two, with y = 0.5, are the
        // upper half. Picture rows run the other way, which is why camera 1 is sampled at row 5.
        var rects = new[] { new Rect(0, 0.5f, 0.5f, 0.5f), new Rect(0.5f, 0.5f, 0.5f, 0.5f), new Rect(0, 0, 0.5f, 0.5f), new Rect(0.5f, 0, 0.5f, 0.5f) };
        var shot = Capture("four-viewports", e =>
        {
            for (int i = 0; i < 4; i++)
            {
                // each camera looks at its own white marker, placed differently in its picture
                var origin = new Vector3(i * 100, 0, 0);
                // The origins lie 100 units apart, far more than a camera sees at distance 5, so a
                // marker found in a quarter can only be that camera's own.
                MakeCamera(origin + new Vector3(0, 0, -5), origin, colors[i], rects[i]);
                Solid(MeshBuilder.Box(new Vector3(0.8f, 0.8f, 0.8f)), Color.white, origin + new Vector3(i - 1.5f, 0, 0), unlit: true);
            }
        }, 400, 300);
        // top-left quarter is camera 1 (red), top-right camera 2 (green), bottom-left 3 (blue), bottom-right 4 (yellow)
        AssertColor(shot.Mean(5, 5, 10, 10), 255, 0, 0);
        AssertColor(shot.Mean(385, 5, 10, 10), 0, 255, 0);
        AssertColor(shot.Mean(5, 285, 10, 10), 0, 0, 255);
        AssertColor(shot.Mean(385, 285, 10, 10), 255, 255, 0);
        // and each quarter shows its own marker where its camera puts it
        for (int i = 0; i < 4; i++)
        {
            int qx = (i % 2) * 200, qy = (i / 2) * 150;
            // With a 60 degree vertical view, half the picture width at distance 5 is 5 * tan(30)
            // * 200/150 = 3.85 units for 100 pixels, or about 26 pixels a unit. Camera 1's marker
            // at -1.5 is thus expected near x = 61, camera 4's at +1.5 near x = 339.
            float markerX = qx + 100 + (i - 1.5f) * (100 / (5 * MathF.Tan(MathF.PI / 6) * 200f / 150f));
            var m = shot.Mean((int)markerX - 2, qy + 73, 4, 4);
            Assert.True(Brightness(m) > 240, $"viewport {i + 1} has no marker at x {markerX}: {m}");
        }
    }

    [WindowFact]
    public void A4By3WindowShowsBlackBarsAboveAndBelowThe16By9Picture()
    {
        var shot = Capture("letterbox", e =>
        {
            // what the game's camera does on a 4:3 screen: full width, three quarters of the height, centred
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, new Color(0.3f, 0.5f, 0.9f), new Rect(0, 0.125f, 1, 0.75f));
        }, 400, 300);
        // The true edge is at 37.5 and is cut to 37. The samples below stay a row clear of it on
        // either side, covering rows 0 to 35, 38 to 261 and 264 to 299, so a blended edge row
        // cannot spoil a mean.
        int bar = (int)(300 * 0.125f);
        AssertColor(shot.Mean(0, 0, 400, bar - 1), 0, 0, 0);
        AssertColor(shot.Mean(0, 300 - bar + 1, 400, bar - 1), 0, 0, 0);
        var middle = shot.Mean(0, bar + 1, 400, 300 - 2 * bar - 2);
        AssertColor(middle, 0.3f * 255, 0.5f * 255, 0.9f * 255);
    }

    [WindowFact]
    public void TheSunCastsASoftShadowDarkerThanTheLitFloor()
    {
        // The setup lambda fills these locals while the scene is built; the capture hands back
        // only the picture, so this is how the camera reaches the checks.
        Camera? cam = null;
        var shadowPoint = Vector3.Zero;
        // The plate spans x from 1.25 to 2.75 and the light has no sideways part, so this point at
        // -2.5 stays in full sun.
        var litPoint = new Vector3(-2.5f, 0, 0);
        var shot = Capture("shadow", e =>
        {
            cam = MakeCamera(new Vector3(0, 6, -6), Vector3.Zero, Color.black);
            // light falls straight down and towards +Z at 60 degrees: the floating plate's shadow lies 1/tan(60) per unit of height further
            Sun(new Vector3(60, 0, 0), 1.2f);
            RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);
            Solid(MeshBuilder.Plane(12, 12), new Color(0.8f, 0.8f, 0.8f), Vector3.Zero);
            float h = 1.5f;
            Solid(MeshBuilder.Box(new Vector3(1.5f, 0.1f, 1.5f)), Color.white, new Vector3(2, h, 0));
            // The shadow's centre is shifted by 1.5 / tan(60) = 0.87 along +Z from the point below
            // the plate.
            shadowPoint = new Vector3(2, 0, h / MathF.Tan(MathF.PI / 3));
            Camera.ScreenWidth = 320; Camera.ScreenHeight = 240;
        }, 320, 240);
        var (sx, sy) = ToPixel(shot, cam!.WorldToScreenPoint(shadowPoint));
        var (lx, ly) = ToPixel(shot, cam.WorldToScreenPoint(litPoint));
        float shadow = Brightness(shot.Mean(sx - 2, sy - 2, 5, 5)), lit = Brightness(shot.Mean(lx - 2, ly - 2, 5, 5));
        Assert.True(lit > 100, $"lit floor {lit}");
        // The comparison is relative because ambient light still reaches the shadow, so it is
        // dimmer but not black.
        Assert.True(shadow < lit * 0.75f, $"shadow {shadow} is not darker than lit floor {lit}");
    }

    /// <summary>
    /// Only casters whose shadow can reach a view go into the shadow map: a plate behind the camera, out of its view,
    /// still darkens the floor it shades in view; a box far to the side, whose shadow falls out of view, costs no draw call.
    /// </summary>
    [WindowFact]
    public void CastersOutOfViewCastOnlyTheShadowsThatFallInView()
    {
        (OutOfSight.Platform.Raylib.Rendering.ScreenCapture shot, int calls) Scene(bool farBox, out Camera cam, out Vector3 shadowPoint, out Vector3 litPoint)
        {
            // A lambda cannot capture an out parameter, so the camera is held in a local and
            // copied to cam after the capture.
            Camera? camera = null;
            float h = 10f;
            // From height 10 the shadow moves 10 / tan(60) = 5.77 along +Z, so the plate at z =
            // -6.5 shades the floor around z = -0.73, in front of the camera.
            var shade = new Vector3(0, 0, -6.5f + h / MathF.Tan(MathF.PI / 3));
            var result = CaptureWithDrawCalls(farBox ? "shadow-far-box" : "shadow-behind", e =>
            {
                camera = MakeCamera(new Vector3(0, 6, -6), Vector3.Zero, Color.black);
                Sun(new Vector3(60, 0, 0), 1.2f);
                RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);
                Solid(MeshBuilder.Plane(12, 12), new Color(0.8f, 0.8f, 0.8f), Vector3.Zero);
                Solid(MeshBuilder.Box(new Vector3(3f, 0.1f, 3f)), Color.white, new Vector3(0, h, -6.5f));
                // At x = 60 both the box and its short shadow are far outside the view and off the
                // floor, which ends at x = 6.
                if (farBox) Solid(MeshBuilder.Box(new Vector3(2f, 2f, 2f)), Color.white, new Vector3(60, 1, 0));
                Camera.ScreenWidth = 320; Camera.ScreenHeight = 240;
            }, 320, 240);
            cam = camera!;
            shadowPoint = shade;
            litPoint = new Vector3(-4f, 0, 2f);
            return result;
        }

        var (shot, calls) = Scene(false, out var cam, out var shadowPoint, out var litPoint);
        // Guards the premise: were the plate visible, the darkening would say nothing about
        // casters outside the view.
        Assert.False(InView(cam, new Vector3(0, 10, -6.5f)), "the plate is meant to be out of view");
        var (sx, sy) = ToPixel(shot, cam.WorldToScreenPoint(shadowPoint));
        var (lx, ly) = ToPixel(shot, cam.WorldToScreenPoint(litPoint));
        float shadow = Brightness(shot.Mean(sx - 2, sy - 2, 5, 5)), lit = Brightness(shot.Mean(lx - 2, ly - 2, 5, 5));
        Assert.True(shadow < lit * 0.75f, $"shadow {shadow} of the plate out of view is not darker than the lit floor {lit}");

        var (_, withFarBox) = Scene(true, out _, out _, out _);
        // An equal count means the far box was left out of both passes: one extra call in either
        // the view or the shadow map would make them differ.
        Assert.Equal(calls, withFarBox);
    }

    /// <summary>
    /// A mesh big enough to be cut into pieces (a track) casts piece by piece: its far piece, whose shadow falls out of
    /// view, costs no draw call in the shadow map, as if the mesh held only its near piece.
    /// </summary>
    [WindowFact]
    public void AMeshCutIntoPiecesCastsOnlyThePiecesWhoseShadowFallsInView()
    {
        int Calls(bool farPiece)
        {
            var near = MeshBuilder.Sphere(0.5f, 40, 20);
            // Both spheres end up in one mesh on one object, so the far one can only be skipped if
            // culling works on pieces of a mesh.
            var parts = new List<MeshPart> { new(near, Matrix4x4.CreateTranslation(0, 1.5f, 0)) };
            if (farPiece) parts.Add(new MeshPart(near, Matrix4x4.CreateTranslation(60, 1.5f, 0)));
            return CaptureWithDrawCalls(farPiece ? "pieces-far" : "pieces-near", e =>
            {
                MakeCamera(new Vector3(0, 6, -6), Vector3.Zero, Color.black);
                Sun(new Vector3(60, 0, 0), 1.2f);
                Solid(MeshBuilder.Plane(12, 12), new Color(0.8f, 0.8f, 0.8f), Vector3.Zero);
                Solid(MeshBuilder.Combine(parts), Color.white, Vector3.Zero);
                Camera.ScreenWidth = 320; Camera.ScreenHeight = 240;
            }, 320, 240).drawCalls;
        }

        // Two spheres of 40 x 20 quads, with two triangles each, make 3200. Without the split the
        // mesh could take equal calls in both cases, and the comparison would pass without testing
        // anything.
        Assert.True(2 * 40 * 20 * 2 > OutOfSight.Platform.Raylib.Rendering.GpuMeshCache.SplitAbove, "the two spheres are meant to be cut into pieces");
        Assert.Equal(Calls(farPiece: false), Calls(farPiece: true));
    }

    private static bool InView(Camera cam, Vector3 p)
    {
        var v = cam.WorldToViewportPoint(p);
        // The depth check comes with the range checks because a point behind the camera can also
        // project to coordinates between 0 and 1.
        return v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }

    [WindowFact]
    public void WithoutASunOnlyTheSpotLightLightsTheFloor()
    {
        Camera? cam = null;
        var shot = Capture("headlight", e =>
        {
            cam = MakeCamera(new Vector3(0, 8, -4), new Vector3(0, 0, 2), Color.black);
            // With both ambient colours black and no sun, the spot light is the only light on the
            // floor, so the point outside the cone can be expected to be nearly black.
            RenderSettings.ambientLight = Color.black;
            RenderSettings.groundAmbientLight = Color.black;
            Solid(MeshBuilder.Plane(20, 20), Color.white, Vector3.Zero);
            var go = new GameObject("Headlight");
            var l = go.AddComponent<Light>();
            l.type = LightType.Spot; l.range = 10; l.spotAngle = 40; l.intensity = 2;
            go.transform.position = new Vector3(0, 2, 0);
            go.transform.LookAt(new Vector3(0, 0, 4));
            Camera.ScreenWidth = 320; Camera.ScreenHeight = 240;
        }, 320, 240);
        // The ambient colours are static and outlive the scene. They are set back to non-black
        // values before the asserts, because a failing assert would leave the method first.
        RenderSettings.ambientLight = new Color(0.35f, 0.35f, 0.4f);
        RenderSettings.groundAmbientLight = new Color(0.25f, 0.2f, 0.17f);
        var (cx, cy) = ToPixel(shot, cam!.WorldToScreenPoint(new Vector3(0, 0, 4)));
        // This point is about 6.7 units from the light, within its range of 10, but 48 degrees off
        // its axis. Its darkness therefore tests the cone and not the range.
        var (ox, oy) = ToPixel(shot, cam.WorldToScreenPoint(new Vector3(-5, 0, 4)));
        float inside = Brightness(shot.Mean(cx - 2, cy - 2, 5, 5)), outside = Brightness(shot.Mean(ox - 2, oy - 2, 5, 5));
        Assert.True(inside > 80, $"the spot's centre is dark: {inside}");
        Assert.True(outside < 5, $"outside the cone is lit: {outside}");
    }

    [WindowFact]
    public void AChangedMeshIsUploadedAgain()
    {
        Mesh? mesh = null;
        // The two capture times lie on either side of the quarter second at which Repaint changes
        // the mesh.
        var shots = CaptureMany("mesh-version", e =>
        {
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.black);
            mesh = MeshBuilder.Box(Vector3.One, Color.red);
            // The white material leaves the mesh's own vertex colours unchanged, so the picture
            // shows directly which colours were uploaded.
            Solid(mesh, Color.white, Vector3.Zero, unlit: true);
            new GameObject("Painter").AddComponent<Repaint>().mesh = mesh;
        }, 320, 240, 0.1f, 0.4f);
        AssertColor(shots[0].Mean(155, 115, 10, 10), 255, 0, 0);
        AssertColor(shots[1].Mean(155, 115, 10, 10), 0, 0, 255);
    }

    [WindowFact]
    public void ATransparentPaneBlendsOverWhatIsBehindItAndHidesNothing()
    {
        var shot = Capture("transparent", e =>
        {
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.black);
            // the pane comes first in the scene but is drawn after the box, letting half of the red through
            var pane = Solid(MeshBuilder.Box(new Vector3(2, 2, 0.05f)), new Color(0, 0, 1, 0.5f), new Vector3(0, 0, -1), unlit: true);
            pane.material.transparent = true;
            Solid(MeshBuilder.Box(new Vector3(1, 1, 1)), Color.red, new Vector3(0, 0, 1), unlit: true);
        }, 320, 240);
        var (r, g, b) = shot.Mean(155, 115, 10, 10);
        // At alpha 0.5 the pane gives half its blue and lets half the red through, about 128 of
        // each. Had the pane hidden the box, red would be near 0; had it not been drawn, red would
        // be near 255.
        Assert.True(r > 90 && r < 170 && b > 90 && b < 170 && g < 20, $"the box behind the pane is ({r}, {g}, {b})");
        // The box is half as wide as the pane and farther away, so it does not reach this far
        // left.
        var edge = shot.Mean(110, 115, 5, 5); // pane over the black background
        Assert.True(edge.b > 90 && edge.b < 170 && edge.r < 20, $"the pane alone is {edge}");
    }

    [WindowFact]
    public void TheWindowSizeAndAntiAliasingChangeWhileTheGameRuns()
    {
        // ChangeSettings acts at a quarter of a second, so the first picture has the starting size
        // and the second is taken after the switch.
        var shots = CaptureMany("resize", e =>
        {
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Sky);
            Solid(MeshBuilder.Box(Vector3.One), Color.red, Vector3.Zero, unlit: true);
            new GameObject("Settings").AddComponent<ChangeSettings>();
        }, 320, 240, 0.1f, 0.6f);
        Assert.Equal((320, 240), (shots[0].Width, shots[0].Height));
        Assert.Equal((480, 270), (shots[1].Width, shots[1].Height));
        // The patch is centred on (240, 135), the middle of the new size. Red there and sky in the
        // corner show that the view was fitted to the new window, not just that the picture grew.
        AssertColor(shots[1].Mean(235, 130, 10, 10), 255, 0, 0);
        AssertColor(shots[1].Mean(5, 5, 10, 10), Sky.r * 255, Sky.g * 255, Sky.b * 255);
    }

    [WindowFact]
    public void AMeshTooBigForOnePieceIsDrawnWhole()
    {
        // 261 x 261 vertices: more than 16-bit indices reach, and cut into pieces by area
        var shot = Capture("big-mesh", e =>
        {
            var cam = MakeCamera(new Vector3(0, 10, 0), Vector3.Zero, Color.black);
            // Looking straight down, the view direction is parallel to the up axis and leaves the
            // roll undefined, so the angles are set outright.
            cam.transform.eulerAngles = new Vector3(90, 0, 0);
            Solid(MeshBuilder.Plane(30, 30, 260, 260), Color.white, Vector3.Zero, unlit: true);
        }, 320, 240);
        int dark = 0;
        for (int y = 0; y < shot.Height; y++) for (int x = 0; x < shot.Width; x++) if (shot.Pixel(x, y).r < 250) dark++;
        // The plane is wider than the view and the background is black, so a missing piece or a
        // crack between pieces would show as dark pixels.
        Assert.Equal(0, dark);
    }

    [WindowFact]
    public void ParticlesAndTrailsAreDrawn()
    {
        Vector3 flames = default;
        var shot = Capture("effects", e =>
        {
            var cam = MakeCamera(new Vector3(0, 6, -6), Vector3.Zero, Color.black);
            RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
            Solid(MeshBuilder.Plane(12, 12), Color.white, Vector3.Zero, unlit: true);
            var mover = new GameObject("Wheel");
            mover.transform.position = new Vector3(-3, 0, -1);
            mover.AddComponent<Slide>();
            var mark = new Material("Skid", new Color(0.05f, 0.05f, 0.05f, 1f));
            // The material is assigned right after the component is added, before its Start runs,
            // because Start passes it to the strip.
            mover.AddComponent<LayTrail>().material = mark;
            var sparks = new GameObject("Flames");
            sparks.transform.position = new Vector3(0, 3f, 3f);
            // Turning the emitter by -90 degrees about X points its forward axis straight up,
            // which is why flames are looked for mostly above its position.
            sparks.transform.eulerAngles = new Vector3(-90, 0, 0);
            Camera.ScreenWidth = 320; Camera.ScreenHeight = 240;
            // Projected inside the setup, once the screen size matches the picture; the emitter
            // does not move, so the point still holds at 0.5 seconds.
            flames = cam.WorldToScreenPoint(sparks.transform.position);
            var ps = ParticleEffects.Flames(sparks);
            ps.startColor = Color.white;
            ps.emissionRate = 200;
        }, 320, 240, at: 0.5f);
        // the mark runs along z = -1 from x = -3 to the right: dark pixels low in the picture over the white floor
        int dark = 0;
        for (int x = 0; x < shot.Width; x++) for (int y = shot.Height / 2; y < shot.Height; y++) { var p = shot.Pixel(x, y); if (p.r < 60) dark++; }
        Assert.True(dark > 50, $"no trail: {dark} dark pixels");
        // flames over the black background, just above where the emitter is
        var (fx, fy) = ToPixel(shot, flames);
        int warm = 0;
        // Warm means red at least 40 above blue, so white or grey pixels, with equal channels, are
        // not counted as flame.
        for (int x = fx - 30; x < fx + 30; x++) for (int y = fy - 40; y < fy + 5; y++) { var p = shot.Pixel(x, y); if (p.r > 120 && p.b < p.r - 40) warm++; }
        Assert.True(warm > 20, $"no flames: {warm} warm pixels");
    }

    /// <summary>
    /// Channels are on a 0 to 255 scale, and each may be off by the tolerance, inclusive. The
    /// default of 12 leaves room for rounding and small rendering differences.
    /// </summary>
    private static void AssertColor((float r, float g, float b) c, float r, float g, float b, float tolerance = 12)
        => Assert.True(MathF.Abs(c.r - r) <= tolerance && MathF.Abs(c.g - g) <= tolerance && MathF.Abs(c.b - b) <= tolerance, $"expected ({r}, {g}, {b}), got {c}");
}

/// <summary>Paints its mesh blue after a quarter of a second.</summary>
public sealed class Repaint : GameBehaviour
{
    public Mesh? mesh;
    protected override void Update()
    {
        // The mesh reference doubles as the flag for work still to do: it is cleared after the
        // repaint, so the colours are changed and the version raised just once.
        if (mesh == null || Time.GameTime < 0.25f) return;
        Array.Fill(mesh.colors, Color.blue);
        // The colours are overwritten inside the same array, so no reference changes; the raised
        // version marks the new contents. It comes after the fill, so that the new number stands
        // for finished data.
        mesh.version++;
        mesh = null;
    }
}

/// <summary>Asks for a 480 x 270 window without anti-aliasing after a quarter of a second.</summary>
public sealed class ChangeSettings : GameBehaviour
{
    private bool done;
    protected override void Update()
    {
        // The flag limits the request to one frame; without it the resolution would be asked for
        // again on each update.
        if (done || Time.GameTime < 0.25f) return;
        done = true;
        Screen.SetResolution(480, 270, false);
        QualitySettings.antiAliasing = 0;
        QualitySettings.vSyncCount = 0;
    }
}

/// <summary>Moves along +X at 8 units a second.</summary>
public sealed class Slide : GameBehaviour
{
    /// <summary>
    /// Scaling by the frame time makes the distance independent of the frame rate: about 4 units by
    /// the capture at 0.5 seconds, from x = -3 to about 1.
    /// </summary>
    protected override void Update() => transform.position += new Vector3(8f * Time.DeltaTime, 0, 0);
}

/// <summary>Lays one trail strip behind its object from the start.</summary>
public sealed class LayTrail : GameBehaviour
{
    public Material material = new();
    public TrailStrip? strip;
    /// <summary>
    /// The strip is made in Start and not in a field initialiser, so it gets the material and the
    /// transform as the scene set them up.
    /// </summary>
    protected override void Start() => strip = new TrailStrip(transform, material, 5f, 0, false, Vector3.Zero, 0.4f);
}
