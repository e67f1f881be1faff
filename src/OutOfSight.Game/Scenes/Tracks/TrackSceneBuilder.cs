using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Props;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes.Tracks;

/// <summary>
/// Builds a track scene from its definition: lights, the room, the road, the course with its generated edges and
/// waypoints, the pits, pads, puddles, curve markers and props, the camera's start marker, and then the camera rig
/// and the race controller.
/// </summary>
public static class TrackSceneBuilder
{
    public const string StartTargetName = "RaceStartCameraTarget";

    /// <summary>
    /// Builds the scene from a definition file. A file that cannot be used is reported (naming the file and the
    /// problem) and the scene is built from the built-in track instead. Nothing a file says escapes as an
    /// exception: should building a checked definition still fail, what it made is removed and the built-in
    /// track is built in its place.
    /// </summary>
    public static TrackContext BuildFromFile(string sceneName, bool dark, string file)
    {
        string? error;
        TrackDefinition? def;
        try { def = TrackDefinitionLoader.LoadFile(file, out error); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            def = null;
            error = $"{Path.GetFileName(file)}: cannot be checked ({e.GetType().Name}: {e.Message})";
        }
        if (def != null)
        {
            var root = new GameObject("Track");
            try
            {
                var ctx = BuildScene(sceneName, dark, def, root);
                ctx.definitionFile = file;
                return ctx;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                GameObject.DestroyImmediate(root);
                error = $"{Path.GetFileName(file)}: cannot be built ({e.GetType().Name}: {e.Message})";
            }
        }
        Log.Error($"Track definition {error}. The scene '{sceneName}' uses the built-in track instead.");
        var fallback = BuildScene(sceneName, dark, BuiltInTrack.For(sceneName));
        fallback.definitionFile = file;
        fallback.loadError = error;
        return fallback;
    }

    /// <summary>Builds the scene of a definition already checked by <see cref="TrackDefinitionLoader.Check"/>.</summary>
    public static TrackContext BuildScene(string sceneName, bool dark, TrackDefinition def) => BuildScene(sceneName, dark, def, new GameObject("Track"));

    private static TrackContext BuildScene(string sceneName, bool dark, TrackDefinition def, GameObject root)
    {
        // Every world a race runs in gets the game's layer rule, sounds and fonts, however the scene came to be built.
        GameSetup.Install();
        var ctx = new TrackContext(sceneName, dark, def, TrackLayout.PathOf(def));
        var mats = new TrackMaterials(dark);

        Lighting(ctx, root.transform);
        RoomBuilder.Build(ctx, root.transform, mats);
        RoadBuilder.Build(ctx, root.transform, mats);
        StartLine(ctx, root.transform, mats);
        Course(ctx, root.transform, mats);
        Holes(ctx, root.transform, mats);
        BoostPads(ctx, root.transform, mats);
        Liquids(ctx, root.transform, mats);
        CurveMarkers(ctx, root.transform);
        PlaceProps(ctx, root.transform, mats);
        CameraStart(ctx, root.transform);
        Volumes(ctx);

        ctx.cameraRig = CameraRigBuilder.Build(new CameraRigSettings
        {
            cameraRigStart = ctx.cameraStartPosition,
            raceStartCameraTargetObject = ctx.raceStartCameraTarget,
            backgroundColor = ctx.backgroundColor,
        });
        ctx.gameManager = RaceControllerBuilder.Build(ctx.cameraRig.Template);
        return ctx;
    }

    // ------------------------------------------------------------------ light

    /// <summary>Ambient light from below in daylight; at night, this share of the ambient light from above.</summary>
    public static readonly Color DayGroundAmbient = new(0.25f, 0.2f, 0.17f);
    public const float DarkGroundAmbient = 0.6f;

    private static void Lighting(TrackContext ctx, Transform parent)
    {
        var set = ctx.lighting;
        RenderSettings.ambientLight = Color.FromHex(set.ambient);
        // at night the table bounces back only a share of the dim light above it
        RenderSettings.groundAmbientLight = ctx.dark ? RenderSettings.ambientLight * DarkGroundAmbient : DayGroundAmbient;
        RenderSettings.fog = false;
        var sun = new GameObject("Sun", parent);
        sun.transform.rotation = Angles.Euler(set.sunPitch, set.sunYaw, 0);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = Color.FromHex(set.sun);
        light.intensity = set.sunIntensity;
        light.shadows = true;
        foreach (var lamp in ctx.definition.lighting.lamps)
        {
            var (p, _) = TrackLayout.Place(lamp, ctx.path, ctx.roadWidth);
            var go = new GameObject("Lamp", parent);
            go.transform.position = p + new Vector3(0, lamp.height, 0);
            var l = go.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = Color.FromHex(lamp.color);
            l.range = lamp.range;
            // in daylight a lamp only glows a little; in the dark it lights its part of the table
            l.intensity = ctx.dark ? lamp.intensity : lamp.intensity * 0.25f;
            l.shadows = ctx.dark;
            ctx.lamps.Add(l);
        }
    }

    // ------------------------------------------------------------------ the course

    private static void StartLine(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        // the start waypoint stands one waypoint spacing along the course
        float d = TrackLayout.EvenSpacing(ctx.path.length, ctx.definition.road.checkPointsDistance);
        var p = ctx.path.GetPointAtDistance(d);
        var line = new GameObject("StartLine", parent);
        line.transform.SetPositionAndRotation(p + new Vector3(0, 0.03f, 0), ctx.path.GetRotationAtDistance(d));
        var r = line.AddComponent<MeshRenderer>();
        // the waypoint frame: x is the road's normal, y across, z along
        r.mesh = MeshBuilder.Box(new Vector3(0.05f, ctx.roadWidth - 2 * RoadBuilder.KerbWidth, 3f));
        r.material = new Material("StartLine", Color.white) { texture = ProceduralTexture.Checker, textureScale = 1f };
    }

    private static void Course(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        var line = new GameObject("TrackLine", parent);
        line.AddComponent<TrackPath>().path = ctx.path;
        ctx.trackPathObject = line;

        var edges = new GameObject("TrackEdges", parent);
        edges.AddComponent<TrackEdge>();

        var manager = new GameObject("CheckPoints", parent);
        // waypoints are made at their world places; the manager stands at height 1, where it moves itself when it starts
        manager.transform.position = new Vector3(0, 1, 0);
        ctx.checkPointManager = manager.AddComponent<CheckPointManager>();

        var gen = new GameObject("TrackGenerator", parent);
        gen.SetActive(false);
        var generator = gen.AddComponent<TrackGenerator>();
        var road = ctx.definition.road;
        generator.trackWidth = ctx.roadWidth;
        generator.checkPointsDistance = TrackLayout.EvenSpacing(ctx.path.length, road.checkPointsDistance);
        generator.trackEdgeDistance = road.trackEdgeDistance;
        generator.trackEdgePrefab = road.trackEdgeDistance > 0 ? TrackEdgeStyles.Templates(road.edgeStyle, mats) : null;
        generator.wayPointPrefab = WaypointTemplate("WayPoint", ctx.roadWidth, mats);
        generator.startWaypointPrefab = WaypointTemplate("StartWayPoint", ctx.roadWidth, mats);
        generator.end = EndOfPathInstruction.Loop;
        ctx.generator = generator;
        gen.SetActive(true);
    }

    /// <summary>How far inside each road edge a waypoint's volume ends.</summary>
    public const float WaypointInset = 1f;

    /// <summary>A waypoint: a trigger volume across the road (x up from the road, y across it, z along it), and its marker.</summary>
    public static GameObject WaypointTemplate(string name, float roadWidth, TrackMaterials mats)
    {
        var t = GameObject.CreateTemplate(name);
        t.tag = Tags.CheckPoint;
        // the marker comes first among the children: the waypoint hides it when it starts
        var marker = new GameObject("Marker", t.transform);
        marker.transform.localPosition = new Vector3(-0.9f, 0, 0);
        var r = marker.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(new Vector3(0.05f, roadWidth * 0.6f, 0.6f));
        r.material = mats.Marker;
        r.castShadows = false;
        var box = t.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(1.5f, 0, 0);
        // Across, the volume ends a unit inside the edge objects: a bot that has left the road and sits wedged against
        // them from outside touches no waypoint, so its stuck clock runs and it is put back on the road.
        box.size = new Vector3(7f, roadWidth - WaypointInset * 2f, 2f);
        t.AddComponent<CheckPoint>();
        return t;
    }

    private static void Holes(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        foreach (var h in ctx.definition.holes)
        {
            float mid = (h.from + h.to) / 2, len = h.to - h.from;
            var p = ctx.path.GetPointAtDistance(mid);
            var rot = ctx.path.GetRotationAtDistance(mid);
            var volume = new GameObject($"TrackHole {h.from:0}-{h.to:0}", parent);
            volume.transform.SetPositionAndRotation(p, rot);
            // spans the gap from below the road to above the waypoints, and a little beyond its ends, so that no
            // waypoint whose volume hangs over the gap stays open for respawns
            PropBuilder.Box(volume, new Vector3(0, 0, 0), new Vector3(10f, ctx.roadWidth + 6f, len + 1.5f), trigger: true);
            PropBuilder.Kinematic(volume);
            ctx.holes.Add(volume);

            var pit = new GameObject($"ShredderAbismo hole {h.from:0}-{h.to:0}", parent);
            pit.transform.SetPositionAndRotation(new Vector3(p.X, 2.5f, p.Z), Angles.Euler(0, Angles.ToEuler(rot).Y, 0));
            PropBuilder.Box(pit, Vector3.Zero, new Vector3(ctx.roadWidth + 16f, 5f, len + 16f), trigger: true);
            ctx.pits.Add(pit);
        }
    }

    private static void BoostPads(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        foreach (var pad in ctx.definition.boostPads)
        {
            float d = pad.d ?? ctx.path.GetClosestDistanceAlongPath(new Vector3(pad.x, 0, pad.z));
            var p = ctx.path.GetPointAtDistance(d);
            var rot = ctx.path.GetRotationAtDistance(d);
            var left = Vector3.Transform(Vector3.UnitY, rot);
            var go = new GameObject("BoostPad", parent);
            go.transform.SetPositionAndRotation(p + left * pad.side + new Vector3(0, 0.04f, 0), rot);
            var b = new PropBuilder(mats, go.transform);
            b.Part(go, "Pad", MeshBuilder.Box(new Vector3(0.08f, 7f, 9f)), mats.Boost, Vector3.Zero);
            for (int i = 0; i < 3; i++)
            {
                b.Part(go, "Chevron", MeshBuilder.Box(new Vector3(0.1f, 3.2f, 0.8f)), mats.BoostArrow, new Vector3(0.02f, 1.1f, -2.5f + i * 2.4f), Angles.Euler(-35, 0, 0));
                b.Part(go, "Chevron", MeshBuilder.Box(new Vector3(0.1f, 3.2f, 0.8f)), mats.BoostArrow, new Vector3(0.02f, -1.1f, -2.5f + i * 2.4f), Angles.Euler(35, 0, 0));
            }
            PropBuilder.Box(go, new Vector3(1f, 0, 0), new Vector3(2f, 7f, 9f), trigger: true);
            go.AddComponent<Boost>();
            ctx.boostPads.Add(go);
        }
    }

    private static void Liquids(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        foreach (var l in ctx.definition.liquids)
        {
            var (p, rot) = TrackLayout.Place(l, ctx.path, ctx.roadWidth);
            var go = new GameObject($"Liquid {l.color}", parent);
            go.transform.SetPositionAndRotation(p + new Vector3(0, 0.05f, 0), rot);
            var r = go.AddComponent<MeshRenderer>();
            var shape = MeshBuilder.Combine(
                new MeshPart(MeshBuilder.Cylinder(l.radius, 0.06f, 32), Matrix4x4.Identity),
                new MeshPart(MeshBuilder.Cylinder(l.radius * 0.55f, 0.06f, 24), Matrix4x4.CreateTranslation(l.radius * 0.8f, 0, l.radius * 0.4f)),
                new MeshPart(MeshBuilder.Cylinder(l.radius * 0.4f, 0.06f, 24), Matrix4x4.CreateTranslation(-l.radius * 0.6f, 0, -l.radius * 0.75f)));
            r.mesh = shape;
            var m = mats.Liquid(l.color);
            m.transparent = true;
            m.castShadows = false;
            r.material = m;
            r.castShadows = false;
            PropBuilder.Box(go, new Vector3(0, 1f, 0), new Vector3(l.radius * 2.2f, 2f, l.radius * 2.2f), trigger: true);
            ctx.liquids.Add(go);
        }
    }

    // ------------------------------------------------------------------ curve warnings

    /// <summary>A sharp curve: the course turns more than this many degrees over <see cref="CurveWindow"/> waypoints.</summary>
    public const float SharpCurveDegrees = 35f;
    public const int CurveWindow = 4;

    /// <summary>The curves of a course: explicit ones from the definition, or the sharp curves found along it.</summary>
    public static List<CurveDefinition> CurvesOf(TrackDefinition def, BezierPath path)
    {
        if (def.curves != null) return def.curves;
        var result = new List<CurveDefinition>();
        float step = TrackLayout.EvenSpacing(path.length, def.road.checkPointsDistance);
        int n = TrackLayout.WaypointCount(path.length, def.road.checkPointsDistance);
        var turn = new float[n];
        for (int k = 0; k < n; k++)
        {
            var a = path.GetDirectionAtDistance(k * step);
            var b = path.GetDirectionAtDistance((k + CurveWindow) * step);
            float ya = MathF.Atan2(a.X, a.Z) * Angles.Rad2Deg, yb = MathF.Atan2(b.X, b.Z) * Angles.Rad2Deg;
            turn[k] = MathX.DeltaAngle(ya, yb);
        }
        // a curve starts at a waypoint where the turn ahead becomes sharp; the next one may start once it has eased off
        for (int k = 0; k < n; k++)
        {
            int prev = (k - 1 + n) % n;
            bool sharp = MathF.Abs(turn[k]) >= SharpCurveDegrees;
            bool wasSharp = MathF.Abs(turn[prev]) >= SharpCurveDegrees && MathF.Sign(turn[prev]) == MathF.Sign(turn[k]);
            if (sharp && !wasSharp)
                result.Add(new CurveDefinition { d = k * step, direction = turn[k] > 0 ? "Right" : "Left", waypoints = 5 });
        }
        return result;
    }

    private static void CurveMarkers(TrackContext ctx, Transform parent)
    {
        foreach (var c in CurvesOf(ctx.definition, ctx.path))
        {
            // the marker stands on the curve's main waypoint (waypoints stand every spacing, 1 above the road)
            float spacing = TrackLayout.EvenSpacing(ctx.path.length, ctx.definition.road.checkPointsDistance);
            float d = MathF.Round(c.d / spacing) * spacing;
            var go = new GameObject($"CurveIndicator {c.direction}", parent);
            go.transform.SetPositionAndRotation(ctx.path.GetPointAtDistance(d) + Vector3.UnitY, ctx.path.GetRotationAtDistance(d));
            PropBuilder.Box(go, Vector3.Zero, new Vector3(2f, 4f, 1f), trigger: true);
            PropBuilder.Kinematic(go);
            var marker = go.AddComponent<CurveIndicatorTriggerScript>();
            marker.thisDirection = c.direction == "Right" ? Direction.Right : Direction.Left;
            marker.numOfWayPointsBehindToDisplayCurveIndicator = c.waypoints;
            ctx.curveMarkers.Add(go);
        }
    }

    /// <summary>The behaviours of the special volumes: pits put cars back, holes block their waypoints, sweepers clear debris.</summary>
    private static void Volumes(TrackContext ctx)
    {
        foreach (var pit in ctx.pits) pit.AddComponent<ShredderAbismo>();
        foreach (var hole in ctx.holes) hole.AddComponent<TrackHoleHandler>();
        foreach (var sweeper in ctx.edgeShredders) sweeper.AddComponent<TrackEdgeShredder>();
        foreach (var puddle in ctx.liquids) puddle.AddComponent<LiquidCollider>();
    }

    // ------------------------------------------------------------------ props and the camera

    private static void PlaceProps(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        var group = new GameObject("Props", parent);
        var b = new PropBuilder(mats, group.transform);
        foreach (var p in ctx.definition.props)
        {
            var (pos, rot) = TrackLayout.Place(p, ctx.path, ctx.roadWidth);
            float d = p.d ?? ctx.path.GetClosestDistanceAlongPath(pos);
            var roadPoint = ctx.path.GetPointAtDistance(d);
            var dir = ctx.path.GetDirectionAtDistance(d);
            var roadRot = Angles.Euler(0, MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg, 0);
            Color? color = p.color != null ? Color.FromHex(p.color) : null;
            var go = PropLibrary.Create(p.kind, b, new PropPlacement(pos, rot, p.scale, color, p.count, roadPoint, roadRot));
            if (go != null) ctx.props.Add(go);
        }
    }

    private static void CameraStart(TrackContext ctx, Transform parent)
    {
        var camDef = ctx.definition.camera;
        float spacing = ctx.definition.road.checkPointsDistance;
        var target = camDef.target ?? new PlaceDefinition { d = spacing * 4 };
        var (p, _) = TrackLayout.Place(target, ctx.path, ctx.roadWidth);
        var go = new GameObject(StartTargetName, parent);
        go.transform.position = p;
        ctx.raceStartCameraTarget = go;
        var start = ctx.path.GetPointAtDistance(0);
        ctx.cameraStartPosition = new Vector3(start.X, camDef.startHeight, start.Z);
    }
}
