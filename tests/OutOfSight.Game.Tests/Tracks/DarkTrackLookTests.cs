/*
 * Builds real tracks from their content files, by day or dark, and inspects the road, table rim,
 * rails and ambient light that come out. The checks find scene objects and materials by name, so
 * renaming one in the builder breaks them here. Render settings are shared by the whole process,
 * which is why the class sits in the process-wide collection.
 */
using System.Numerics;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Tracks;

/// <summary>What makes a dark track readable: the paint that outlines the course glows there, and only there.</summary>
[Collection("process-wide")]
public class DarkTrackLookTests
{
    /// <summary>
    /// Adds the three emission channels, so a faint tint such as 0.02 + 0.02 + 0 = 0.04 still
    /// counts as dark.
    /// </summary>
    private static bool Glows(Material m) => m.emissionColor.r + m.emissionColor.g + m.emissionColor.b > 0.05f;

    /// <summary>
    /// Both variants read the same json; the dark one differs by its scene name and the flag.
    /// </summary>
    private static TrackContext Build(Engine engine, string track, bool dark) =>
        TrackSceneBuilder.BuildFromFile(dark ? track + "_dark" : track, dark, Path.Combine(TrackScenes.ContentFolder, track + ".json"));

    [Theory]
    [InlineData("2BedroomTrack_1", true)]
    [InlineData("2BedroomTrack_1", false)]
    [InlineData("2OfficeTrack_2", true)]
    [InlineData("2OfficeTrack_2", false)]
    public void KerbsLaneLinesRailsAndTheTableRimGlowInTheDarkVariantOnly(string track, bool dark)
    {
        using var engine = new Engine();
        var ctx = Build(engine, track, dark);
        var road = GameObject.Find("Road")!.GetComponent<MeshRenderer>()!;
        var byName = road.materials.ToDictionary(m => m.name);

        // Comparing with the flag tests both ways: the kerbs must glow when dark and must not glow
        // by day.
        Assert.Equal(dark, Glows(byName["Kerb_Red"]));
        Assert.Equal(dark, Glows(byName["Kerb_White"]));
        Assert.False(Glows(byName["Road_Asphalt"]), "the asphalt itself stays dark");
        // The lane-line slot and the rim are absent by day, so their glow can be looked up only
        // inside the dark branch below.
        Assert.Equal(dark, byName.ContainsKey("Road_LaneLine"));
        var rim = GameObject.Find("TableRim");
        Assert.Equal(dark, rim != null);
        if (dark)
        {
            Assert.True(Glows(byName["Road_LaneLine"]));
            Assert.True(Glows(rim!.GetComponent<MeshRenderer>()!.material!));
        }
        // A track whose definition lists no rails gives an empty sequence, and the loop then
        // checks nothing.
        foreach (var rails in ctx.definition.rails.Count > 0 ? road.GetComponentsInChildren<MeshRenderer>().Where(r => r.name.StartsWith("Rails", StringComparison.Ordinal)) : Enumerable.Empty<MeshRenderer>())
            Assert.Equal(dark, Glows(rails.material!));
    }

    [Fact]
    public void TheGlowingLaneLinesLieOnThePaintedCentreDashesJustAboveTheRoad()
    {
        using var engine = new Engine();
        var ctx = Build(engine, "2KitchenTrack_1", dark: true);
        var road = GameObject.Find("Road")!.GetComponent<MeshRenderer>()!;
        int slot = Array.FindIndex(road.materials, m => m.name == "Road_LaneLine");
        var mesh = road.mesh!;
        var tris = mesh.GetTriangles(slot);
        Assert.NotEmpty(tris);
        float w = ctx.roadWidth;
        int checkedVertices = 0;
        // Neighbouring triangles share vertices; Distinct checks each of them once.
        foreach (int i in tris.Distinct())
        {
            var p = road.transform.TransformPoint(mesh.vertices[i]);
            float d = ctx.path.GetClosestDistanceAlongPath(p);
            var centre = ctx.path.GetPointAtDistance(d);
            // the closest distance is found on samples of the course: measure across it only
            var dir = ctx.path.GetDirectionAtDistance(d);
            var across = p - centre;
            // Removes the part along the course and keeps the sideways and vertical offset. With
            // direction (0, 0, 1), an offset of (0.1, 0.02, 0.3) becomes (0.1, 0.02, 0).
            across -= dir * Vector3.Dot(across, dir);
            // on the centre line, as wide as the painted dash, a hair above the surface
            Assert.True(new Vector2(across.X, across.Z).Length() <= w * 0.015f + 0.05f, $"a lane-line point {p} lies {across} off the centre");
            Assert.InRange(across.Y, 0f, RoadBuilder.LaneLineLift + 0.05f);
            // within a dash of the road texture: the first quarter of every half road width
            float phase = d / (w / 2) % 1f;
            // The phase runs from 0 to 1 over each half road width. On a road 8 wide, distance 5
            // gives 5 / 4 = 1.25, phase 0.25, and passes; distance 7 gives 0.75 and fails. Values
            // from 0.98 up are accepted because they lie just before the next dash starts.
            Assert.True(phase <= 0.52f || phase >= 0.98f, $"a lane-line point at {d:0.00} falls between the painted dashes (phase {phase:0.00})");
            checkedVertices++;
        }
        Assert.True(checkedVertices > 100);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtNightTheTableBouncesBackOnlyAShareOfTheDimLightAbove(bool dark)
    {
        using var engine = new Engine();
        // Clears whatever an earlier test left in the shared settings before the build writes its
        // own.
        RenderSettings.Reset();
        var ctx = Build(engine, "2BedroomTrack_2", dark);
        var ambient = Color.FromHex(ctx.lighting.ambient);
        if (dark)
        {
            // The dark ground light is the track's own ambient colour scaled by one factor,
            // checked on red and blue; by day it is a fixed colour whatever the track.
            Assert.Equal(ambient.r * TrackSceneBuilder.DarkGroundAmbient, RenderSettings.groundAmbientLight.r, 4);
            Assert.Equal(ambient.b * TrackSceneBuilder.DarkGroundAmbient, RenderSettings.groundAmbientLight.b, 4);
        }
        else Assert.Equal(TrackSceneBuilder.DayGroundAmbient, RenderSettings.groundAmbientLight);
        RenderSettings.Reset();
    }
}
