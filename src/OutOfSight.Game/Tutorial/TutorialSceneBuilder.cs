using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// The tutorial's part of the tutorial track scene: the <see cref="TutorialManager"/> with its sticky-note template,
/// the chalk notes written on the road and the slow-motion volume. Only a tutorial launch gets them; the same track
/// played in another mode is an ordinary track.
/// </summary>
public static class TutorialSceneBuilder
{
    public const string TutorialScene = MenuManager.TutorialSceneName;
    public const string ManagerName = "TutorialManager", NoteTemplateName = "StickNote";

    /// <summary>Side of a sticky note, and of the box its text fills.</summary>
    public const float NoteSize = 20f, NoteTextWidth = 17.5f, NoteTextHeight = 16f;
    /// <summary>Height of the trigger volume and its length along the road.</summary>
    public const float TriggerHeight = 8f, TriggerLength = 4f;

    public static readonly Color PaperColor = new(1f, 0.88f, 0.38f), PaperBackColor = new(1f, 0.95f, 0.7f),
        InkColor = new(0.13f, 0.15f, 0.28f), ShadeColor = new(0.25f, 0.2f, 0.05f, 0.35f),
        ChalkColor = new(0.97f, 0.97f, 0.93f, 0.92f), SmudgeColor = new(0.9f, 0.9f, 0.88f, 0.35f);

    /// <summary>A chalk note: its text and where along the course it is written.</summary>
    public readonly record struct ChalkNote(string text, int waypoint);

    public static readonly ChalkNote[] ChalkNotes =
    {
        new("BOTH BUTTONS = BRAKE", 5),
        new("KEEP UP WITH THE CAMERA", 40),
    };

    /// <summary>Where the slow motion waits, and how long its (silent) sound lasts.</summary>
    public const int SlowMotionWaypoint = 90;
    public const float SlowMotionSeconds = 2.5f;

    /// <summary>Whether a scene being built gets the tutorial: the tutorial track, launched as the tutorial.</summary>
    public static bool Wanted(string sceneName) => sceneName == TutorialScene && GameManager.rules is TutorialRules;

    /// <summary>Before the track and its cars are made: the tutorial begins with the player alone on the track.</summary>
    public static void BeforeTrack() => GameManager.numOfBotsSelectedOnMenu = 0;

    /// <summary>Adds the tutorial to a built track scene.</summary>
    public static TutorialManager Build(TrackContext ctx)
    {
        var go = new GameObject(ManagerName);
        // the notes lie at the manager's height: the road's
        go.transform.position = new Vector3(0, ctx.path.GetPointAtDistance(0).Y, 0);
        var manager = go.AddComponent<TutorialManager>();
        manager.stickPrefab = NoteTemplate(ctx.roadWidth);
        manager.readingYaw = ReadingYaw(ctx);
        foreach (var chalk in ChalkNotes) BuildChalkNote(ctx, go.transform, chalk, manager.readingYaw);
        BuildSlowMotion(ctx, go.transform);
        return manager;
    }

    // ------------------------------------------------------------------ sticky notes

    private static Material Flat(string name, Color color, bool transparent = false) =>
        new(name, color) { unlit = false, transparent = transparent, castShadows = false };

    /// <summary>
    /// The sticky note: a canvas with the paper and its curl at one corner, the content (text and arrows) on the
    /// canvas, and the trigger volume across the road.
    /// </summary>
    public static GameObject NoteTemplate(float roadWidth)
    {
        var root = GameObject.CreateTemplate(NoteTemplateName);
        var note = root.AddComponent<StickScript>();
        var canvas = new GameObject("Canvas", root.transform);
        canvas.transform.localPosition = new Vector3(0, StickScript.CanvasLift, 0);
        note.canvas = canvas.transform;

        float h = NoteSize / 2f;
        var effect = new GameObject("CurlEf", canvas.transform);
        // the paper lies in the effect's x-y plane from its corner: x to the right, y towards the note's bottom, z up
        effect.transform.SetLocalPositionAndRotation(new Vector3(-h, 0, h), Angles.Euler(-90f, 0f, 0f));
        var curl = effect.AddComponent<CurlEf>();
        curl.paperSize = NoteSize;
        curl.paper = Renderer(effect.transform, "Paper", Flat("Sticky paper", PaperColor));
        var back = new GameObject("_Back", effect.transform);
        back.transform.localPosition = new Vector3(0.35f, 0.35f, 0.05f);
        curl._Back = back.transform;
        curl.back = AddRenderer(back, Flat("Sticky paper back", PaperBackColor));
        curl._Mask = new GameObject("_Mask", effect.transform).transform;
        var shade = new GameObject("_GradOutter", effect.transform);
        curl._GradOutter = shade.transform;
        curl.shade = AddRenderer(shade, Flat("Fold shade", ShadeColor, transparent: true));
        var sound = effect.AddComponent<AudioSource>();
        sound.clip = PaperSound;
        sound.volume = 0.6f;
        curl.curlSound = sound;

        var content = new GameObject("Content", canvas.transform);
        note.content = content.transform;
        var text = new GameObject("Text", content.transform);
        text.transform.localPosition = new Vector3(0, 0.015f, 0);
        var label = text.AddComponent<NoteText>();
        label.boxWidth = NoteTextWidth;
        label.boxHeight = NoteTextHeight;
        curl.text = AddRenderer(text, Flat("Ink", InkColor));
        note.arrowsArray = new[] { Arrow(content.transform, -1), Arrow(content.transform, 1) };

        var trigger = new GameObject("Trigger", root.transform);
        RoadVolume(trigger, roadWidth);
        trigger.AddComponent<StickTrigger>();
        return root;
    }

    /// <summary>
    /// A trigger volume across the road in a waypoint's frame (x up from the road, y across it, z along it), on a body
    /// of its own so that it meets the waypoints' and the camera's volumes too.
    /// </summary>
    private static void RoadVolume(GameObject go, float roadWidth)
    {
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(TriggerHeight / 2f - 1f, 0, 0);
        box.size = new Vector3(TriggerHeight, roadWidth + 4f, TriggerLength);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
    }

    private static MeshRenderer Renderer(Transform parent, string name, Material material) => AddRenderer(new GameObject(name, parent), material);

    private static MeshRenderer AddRenderer(GameObject go, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.material = material;
        r.castShadows = false;
        return r;
    }

    /// <summary>An arrow on the note's edge pointing along the road, hidden until asked for.</summary>
    private static GameObject Arrow(Transform content, int side)
    {
        var go = new GameObject("Arrow", content);
        go.transform.localPosition = new Vector3(side * (NoteSize / 2f - 2f), 0.02f, -NoteSize / 2f + 2f);
        var r = AddRenderer(go, Flat("Arrow ink", InkColor));
        r.mesh = StrokeFont.Build("+", 2.5f, 2.5f, 1.2f);
        go.SetActive(false);
        return go;
    }

    /// <summary>The rustle of a note peeling off.</summary>
    private static readonly AudioClip PaperSound = Synth_PaperRustle();

    private static AudioClip Synth_PaperRustle() =>
        SynthBuffer.Deferred("Note curl", 0.5f, AudioMixer.DefaultSampleRate, 0.5f, b =>
        {
            b.Noise(0f, 0.18f, 0.8f, 6000f, 1500f, 21u, decay: 12f);
            b.Noise(0.12f, 0.3f, 0.5f, 4000f, 900f, 22u, decay: 8f);
        });

    // ------------------------------------------------------------------ chalk and slow motion

    /// <summary>Waypoint <paramref name="index"/>'s place and turn along the course (waypoints stand every spacing from the start).</summary>
    public static (Vector3 position, Quaternion rotation) WaypointPlace(TrackContext ctx, int index)
    {
        float spacing = TrackLayout.EvenSpacing(ctx.path.length, ctx.definition.road.checkPointsDistance);
        int count = Math.Max(1, TrackLayout.WaypointCount(ctx.path.length, ctx.definition.road.checkPointsDistance));
        float d = (index % count) * spacing;
        return (ctx.path.GetPointAtDistance(d), ctx.path.GetRotationAtDistance(d));
    }

    /// <summary>A chalk note: writing on the road, and the smudge it leaves once wiped.</summary>
    /// <summary>
    /// The turn of text that reads upright from the race camera: above the table the camera keeps the direction from
    /// its start towards the start's look-at marker at the top of the picture.
    /// </summary>
    public static float ReadingYaw(TrackContext ctx)
    {
        var target = ctx.raceStartCameraTarget?.transform.position ?? ctx.path.GetPointAtDistance(ctx.definition.road.checkPointsDistance * 4);
        var up = target - ctx.cameraStartPosition;
        return up.X * up.X + up.Z * up.Z < 1e-6f ? 0f : MathF.Atan2(up.X, up.Z) * Angles.Rad2Deg;
    }

    private static void BuildChalkNote(TrackContext ctx, Transform parent, ChalkNote chalk, float readingYaw)
    {
        var (p, _) = WaypointPlace(ctx, chalk.waypoint);
        var root = new GameObject("Chalk " + chalk.text, parent);
        root.transform.position = new Vector3(p.X, p.Y, p.Z);
        var note = root.AddComponent<StickScript>();
        var canvas = new GameObject("Canvas", root.transform);
        canvas.transform.localPosition = new Vector3(0, StickScript.CanvasLift, 0);
        note.canvas = canvas.transform;
        var content = new GameObject("Content", canvas.transform);
        note.content = content.transform;
        var text = new GameObject("Text", content.transform);
        text.transform.localRotation = Angles.Euler(0f, readingYaw, 0f);
        var label = text.AddComponent<NoteText>();
        label.boxWidth = ctx.roadWidth * 0.8f;
        label.boxHeight = NoteTextHeight * 0.8f;
        label.strokeWidth = 0.8f;
        AddRenderer(text, Flat("Chalk", ChalkColor, transparent: true));
        label.text = chalk.text;

        var smudge = new GameObject("Wiped chalk", content.transform);
        smudge.transform.localRotation = text.transform.localRotation;
        AddRenderer(smudge, Flat("Chalk smudge", SmudgeColor, transparent: true)).mesh = Smudge(ctx.roadWidth * 0.75f, NoteTextHeight * 0.6f);
        smudge.SetActive(false);

        var trigger = new GameObject("Trigger", root.transform);
        trigger.tag = Tags.TutorialTrigger;
        RoadVolume(trigger, ctx.roadWidth);
        var erase = trigger.AddComponent<EraseChalkText>();
        erase.contentObject = text;
        erase.erasedChalkObject = smudge;
    }

    /// <summary>The wiped chalk: a few overlapping flat smears.</summary>
    public static Mesh Smudge(float width, float height)
    {
        var parts = new List<MeshPart>();
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * width / 4.5f, z = (i % 2 == 0 ? 1 : -1) * height * 0.12f;
            var m = Matrix4x4.CreateScale(width / 6f, 1f, height / 3.2f) * Matrix4x4.CreateRotationY(0.25f * (i - 1.5f)) * Matrix4x4.CreateTranslation(x, 0, z);
            parts.Add(new MeshPart(MeshBuilder.Cylinder(1f, 0.01f, 20), m));
        }
        return MeshBuilder.Combine(parts);
    }

    /// <summary>The slow-motion volume across the road, with its silent sound.</summary>
    private static void BuildSlowMotion(TrackContext ctx, Transform parent)
    {
        var (p, rot) = WaypointPlace(ctx, SlowMotionWaypoint);
        var go = new GameObject("SlowMotion", parent);
        go.transform.SetPositionAndRotation(p, rot);
        RoadVolume(go, ctx.roadWidth);
        var source = go.AddComponent<AudioSource>();
        source.clip = SynthBuffer.Deferred("Slow motion", SlowMotionSeconds, AudioMixer.DefaultSampleRate, 0.3f,
            b => b.Tone(0f, SlowMotionSeconds, 55f, 0.5f));
        go.AddComponent<StickSlowMotionTrigger>().audioSource = source;
    }
}
