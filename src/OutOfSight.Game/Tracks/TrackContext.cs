using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// What a track scene's builder has made, for the builders that complete the scene (the camera rig, the race
/// controller): the course, the waypoint manager, the camera's start, the lighting and the special volumes.
/// </summary>
public sealed class TrackContext
{
    public TrackContext(string sceneName, bool dark, TrackDefinition definition, BezierPath path)
    {
        this.sceneName = sceneName;
        this.dark = dark;
        this.definition = definition;
        this.path = path;
    }

    /// <summary>The scene's name, "_dark" included.</summary>
    public readonly string sceneName;
    public readonly bool dark;
    public readonly TrackDefinition definition;
    /// <summary>The course in world space.</summary>
    public readonly BezierPath path;
    /// <summary>The definition file the track was read from; null for the built-in track.</summary>
    public string? definitionFile;
    /// <summary>Why the definition file could not be used (the scene then runs the built-in track).</summary>
    public string? loadError;
    public bool IsFallback => loadError != null;

    public float roadWidth => definition.road.width;
    /// <summary>The human players of the race about to start (the match settings the menu or the launcher wrote).</summary>
    public int playerCount => OutOfSight.Game.Match.GameManager.numOfPlayersSelectedOnMenu;
    public GameObject? trackPathObject;
    public CheckPointManager? checkPointManager;
    public TrackGenerator? generator;
    /// <summary>The object the camera rig looks at before its descent.</summary>
    public GameObject? raceStartCameraTarget;
    /// <summary>Where the camera rig starts: above the start of the course, at the definition's start height.</summary>
    public Vector3 cameraStartPosition;
    public float cameraStartHeight => definition.camera.startHeight;
    /// <summary>The lighting in use (day or dark), and the colour behind everything for the cameras.</summary>
    public LightSetDefinition lighting => dark ? definition.lighting.dark : definition.lighting.day;
    public Color backgroundColor => Color.FromHex(lighting.background);
    /// <summary>The table top (or floor area) the track lies on, in world space.</summary>
    public Bounds table;

    /// <summary>Pits: trigger volumes a car falls into and is put back from.</summary>
    public readonly List<GameObject> pits = new();
    /// <summary>Volumes over the gaps in the road: they block the waypoints inside and remove debris.</summary>
    public readonly List<GameObject> holes = new();
    /// <summary>Volumes below the table edges that remove fallen debris.</summary>
    public readonly List<GameObject> edgeShredders = new();
    public readonly List<GameObject> boostPads = new();
    public readonly List<GameObject> liquids = new();
    public readonly List<GameObject> curveMarkers = new();
    public readonly List<GameObject> props = new();
    public readonly List<Light> lamps = new();
    /// <summary>The scene's camera rig, once built.</summary>
    public OutOfSight.Game.Scenes.CameraRig? cameraRig;
    /// <summary>The scene's race controller, once built.</summary>
    public OutOfSight.Game.Match.GameManager? gameManager;
}
