using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes;

/// <summary>Where a track scene puts its camera rig.</summary>
public sealed class CameraRigSettings
{
    /// <summary>Where the rig begins its opening descent (high above the track).</summary>
    public Vector3 cameraRigStart = new(0f, CameraRigBuilder.ExtraViewportHeight, 0f);
    /// <summary>The point the rig looks at before the descent (the scene's <see cref="RaceStartCameraTarget_tag"/>).</summary>
    public Vector3 raceStartCameraTarget = Vector3.Zero;
    /// <summary>An object of the scene to mark as the look-at point instead of creating one.</summary>
    public GameObject? raceStartCameraTargetObject;
    /// <summary>The colour behind everything the camera draws; null keeps the camera's default.</summary>
    public Color? backgroundColor;
}

/// <summary>The parts of one camera rig.</summary>
public sealed class CameraRig
{
    public required GameObject Root { get; init; }
    public required Camera Camera { get; init; }
    public required CameraMovement Movement { get; init; }
    public required CameraResolution Resolution { get; init; }
    public required Shaker Shaker { get; init; }
    public required CameraZoom Zoom { get; init; }
    public required ShredderCamera Shredder { get; init; }
    public required BoxCollider ShredderVolume { get; init; }
    public required BoxCollider ZoomVolume { get; init; }
    /// <summary>Online races only: the collector volume round the view (<see cref="MasterClientCollector"/>).</summary>
    public MasterClientCollector? Collector { get; init; }
    /// <summary>The rig template, copied for the further viewports of a lap race (the race controller's camera template).</summary>
    public GameObject? Template { get; init; }
    public RaceStartCameraTarget_tag? Marker { get; init; }

    /// <summary>The parts of a rig made from the template (the scene's rig or a lap-race copy).</summary>
    public static CameraRig Of(GameObject root, GameObject? template = null, RaceStartCameraTarget_tag? marker = null)
    {
        var camera = root.GetComponentInChildren<Camera>(true)!;
        BoxCollider shredderBox = null!, zoomBox = null!;
        foreach (var box in root.GetComponentsInChildren<BoxCollider>(true))
        {
            if (box.CompareTag(CameraRigBuilder.ShredderTag)) shredderBox = box;
            else if (box.CompareTag(CameraRigBuilder.ZoomTag)) zoomBox = box;
        }
        return new CameraRig
        {
            Root = root,
            Camera = camera,
            Movement = camera.GetComponent<CameraMovement>()!,
            Resolution = camera.GetComponent<CameraResolution>()!,
            Shaker = camera.GetComponent<Shaker>()!,
            Zoom = zoomBox.GetComponent<CameraZoom>()!,
            Shredder = shredderBox.GetComponent<ShredderCamera>()!,
            ShredderVolume = shredderBox,
            ZoomVolume = zoomBox,
            Collector = root.GetComponentInChildren<MasterClientCollector>(true),
            Template = template,
            Marker = marker,
        };
    }
}

/// <summary>
/// Builds the camera rig of a track scene. The rig root is the part the follow camera moves; the camera sits 100
/// units behind it on the rig's local z axis, looking at the rig's origin; under the camera sit the elimination
/// volume ("ShredderCamera") and, inside it, the zoom volume ("CameraZoomTrigger"), both kept over what the camera
/// sees on the ground plane.
/// </summary>
public static class CameraRigBuilder
{
    public const string MainCameraTag = Tags.MainCamera;
    public const string ShredderTag = Tags.ShredderCamera;
    public const string ZoomTag = Tags.CameraZoomTrigger;
    public const string RigName = "CameraRig";
    public const string CameraName = "Main Camera";

    /// <summary>Height at which the further viewports of a lap race start their descent.</summary>
    public const float ExtraViewportHeight = 130f;
    /// <summary>The camera's starting local z in the rig (the working zoom).</summary>
    public const float CameraStartZ = -100f;
    /// <summary>
    /// The view's angle: with waypoints 7 apart the camera aims 42 units past the leader, which a 60° view at the
    /// working zoom keeps inside the inner zoom volume while showing the cars large enough to read.
    /// </summary>
    public const float FieldOfView = 60f;
    /// <summary>Share of the view the inner zoom volume covers, at the working zoom.</summary>
    public const float ZoomVolumeShare = 0.8f;
    /// <summary>
    /// Share of the view the online collector covers: a little more than the elimination volume, so that a car's own
    /// client, whose volume sees it go first, eliminates it, and the collector of another client only catches a car
    /// that got away from its owner's view.
    /// </summary>
    public const float CollectorVolumeShare = 1.1f;

    /// <summary>Follow smoothing time per car performance level 1 to 14: faster cars need a quicker camera.</summary>
    public static readonly float[] SmoothTranslateTimes =
        { 0.9f, 0.85f, 0.8f, 0.76f, 0.72f, 0.68f, 0.64f, 0.6f, 0.56f, 0.52f, 0.48f, 0.44f, 0.4f, 0.36f };
    public const float StartingSmoothTranslateTime = 0.6f;
    public const bool ShakeDurationKnown = true;
    public const float ShakeDuration = 0.4f;

    /// <summary>
    /// Builds the scene's camera rig at <see cref="CameraRigSettings.cameraRigStart"/>, the look-at marker, and the rig
    /// template that the race controller copies for the further viewports of a lap race (<see cref="CameraRig.Template"/>).
    /// </summary>
    public static CameraRig Build(CameraRigSettings settings)
    {
        var markerObject = settings.raceStartCameraTargetObject;
        if (markerObject == null)
        {
            markerObject = new GameObject("RaceStartCameraTarget");
            markerObject.transform.position = settings.raceStartCameraTarget;
        }
        var marker = markerObject.GetComponent<RaceStartCameraTarget_tag>() ?? markerObject.AddComponent<RaceStartCameraTarget_tag>();

        var template = BuildTemplate(settings.backgroundColor);
        var root = GameObject.Instantiate(template, settings.cameraRigStart, Quaternion.Identity);
        root.name = RigName;
        return CameraRig.Of(root, template, marker);
    }

    /// <summary>The rig as a template (never wakes); <see cref="GameObject.Instantiate(GameObject, Vector3, Quaternion, Transform?)"/> makes working copies.</summary>
    public static GameObject BuildTemplate(Color? backgroundColor = null)
    {
        var root = GameObject.CreateTemplate(RigName);

        var camObject = new GameObject(CameraName, root.transform) { tag = MainCameraTag };
        camObject.transform.localPosition = new Vector3(0f, 0f, CameraStartZ);
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1000f;
        if (backgroundColor is { } bg) camera.backgroundColor = bg;

        var movement = camObject.AddComponent<CameraMovement>();
        movement.cameraParent = root.transform;
        movement.smoothTranslateTimeArray = (float[])SmoothTranslateTimes.Clone();
        movement.smoothTranslateTime = StartingSmoothTranslateTime;

        camObject.AddComponent<CameraResolution>();

        var shaker = camObject.AddComponent<Shaker>();
        shaker.cameraParent = root.transform;
        shaker.shakeDurationKnown = ShakeDurationKnown;
        shaker.shakeDuration = ShakeDuration;

        var shredder = Volume("ShredderCameraVolume", ShredderTag, camObject.transform, share: 1f, fixedDistance: 0f);
        shredder.AddComponent<ShredderCamera>();

        var zoom = Volume("CameraZoomVolume", ZoomTag, camObject.transform, share: ZoomVolumeShare, fixedDistance: -CameraStartZ);
        zoom.AddComponent<CameraZoom>();

        if (GameManager.rules.IsNetworked)
        {
            var collector = Volume("MasterClientCollectorVolume", Tags.Untagged, camObject.transform, share: CollectorVolumeShare, fixedDistance: 0f);
            collector.AddComponent<MasterClientCollector>();
        }

        return root;
    }

    /// <summary>
    /// A scripted flight camera for a scene with a main camera: it draws beneath the main camera, so it shows while
    /// the flight switches the main camera off, and it beats the scene's shake with the music.
    /// </summary>
    public static CameraStaticMovement BuildStaticFlight(Camera mainCamera, Vector3 start)
    {
        var go = new GameObject("Flight Camera");
        go.transform.position = start;
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = mainCamera.fieldOfView;
        camera.backgroundColor = mainCamera.backgroundColor;
        camera.depth = mainCamera.depth - 1f;
        var flight = go.AddComponent<CameraStaticMovement>();
        flight.mainCamera = mainCamera;
        return flight;
    }

    private static GameObject Volume(string name, string tag, Transform camera, float share, float fixedDistance)
    {
        var go = new GameObject(name, camera) { tag = tag };
        go.transform.localPosition = new Vector3(0f, 0f, -CameraStartZ);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var fit = go.AddComponent<CameraViewVolume>();
        fit.viewShare = share;
        fit.fixedViewDistance = fixedDistance;
        return go;
    }
}
